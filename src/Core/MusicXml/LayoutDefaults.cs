using DrumPractice.MusicXml.Domain;

namespace DrumPractice.MusicXml;

/// <summary>
/// The layout a score gets where its file gives none or gives one that cannot be used (a
/// scale or page size of 0 or less): 7.0556 mm per 40 tenths, an A4 page and margins and
/// system distances of an engraved page, all in tenths at that scale.
/// </summary>
public static class LayoutDefaults
{
    public const float Millimeters = 7.0556f;
    public const float Tenths = 40f;

    /// <summary>A4, 210 × 297 mm, in tenths at the default scale.</summary>
    public const float PageWidth = 210f * Tenths / Millimeters;
    public const float PageHeight = 297f * Tenths / Millimeters;

    public const float PageMargin = 80f;
    public const float TopSystemDistance = 170f;
    public const float SystemDistance = 120f;
    public const float StaffDistance = 65f;

    public static Scaling NewScaling() => new() { millimeters = Millimeters, tenths = Tenths };

    public static Page_margins NewPageMargins() => new()
    {
        left_margin = PageMargin,
        right_margin = PageMargin,
        top_margin = PageMargin,
        bottom_margin = PageMargin,
        type = "both",
    };

    public static Page_layout NewPageLayout() => new()
    {
        page_width = PageWidth,
        page_height = PageHeight,
        page_margins = [NewPageMargins()],
    };

    public static bool Usable(Scaling? scaling) =>
        scaling is { millimeters: > 0, tenths: > 0 } && float.IsFinite(scaling.millimeters) && float.IsFinite(scaling.tenths);

    public static bool Usable(Page_layout? layout) =>
        layout is { page_width: > 0, page_height: > 0 } && float.IsFinite(layout.page_width) && float.IsFinite(layout.page_height);

    /// <summary>The score's scaling when it can be used, else the default one.</summary>
    public static Scaling ScalingOf(Score score) =>
        score.Defaults?.scaling is { } scaling && Usable(scaling) ? scaling : NewScaling();

    /// <summary>
    /// The score's page size when usable, else A4 at the default scale converted to the score's
    /// own scale, so the page keeps its size in millimetres whatever scaling is in force.
    /// </summary>
    public static Page_layout PageLayoutOf(Score score)
    {
        if (score.Defaults?.page_layout is { } layout && Usable(layout))
            return layout;
        var scaling = ScalingOf(score);
        float toScore = Millimeters / Tenths * scaling.tenths / scaling.millimeters;
        var fallback = NewPageLayout();
        fallback.page_width *= toScore;
        fallback.page_height *= toScore;
        if (score.Defaults?.page_layout?.page_margins is { Count: > 0 } margins)
            fallback.page_margins = margins;
        return fallback;
    }

    /// <summary>The first page margins of the score's page layout, or the default margins.</summary>
    public static Page_margins MarginsOf(Score score) =>
        score.Defaults?.page_layout?.page_margins is { Count: > 0 } margins && margins[0] is { } first
            ? first
            : NewPageMargins();

    /// <summary>
    /// Writes the defaults into the score where its own layout is missing or unusable, so that
    /// everything reading the score afterwards sees one consistent layout.
    /// </summary>
    public static void FillMissing(Score score)
    {
        score.Defaults ??= new Defaults();
        if (!Usable(score.Defaults.scaling))
            score.Defaults.scaling = NewScaling();
        if (!Usable(score.Defaults.page_layout))
        {
            var margins = score.Defaults.page_layout?.page_margins;
            score.Defaults.page_layout = PageLayoutOf(score);
            if (margins is { Count: > 0 })
                score.Defaults.page_layout.page_margins = margins;
        }
        if (score.Defaults.page_layout!.page_margins is not { Count: > 0 })
            score.Defaults.page_layout.page_margins = [NewPageMargins()];
    }
}
