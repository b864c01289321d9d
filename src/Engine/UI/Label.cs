using System.Numerics;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.Text;

namespace DrumPractice.Engine.UI;

/// <summary>The font labels use when they name none; the window host sets the real one.</summary>
public static class Fonts
{
    static Font? _default;

    public static Font Default
    {
        get => _default ??= new Font("fixed metrics", new FixedMetricsRasterizer());
        set => _default = value;
    }
}

/// <summary>Text in the rect: font, size, colour, alignment, wrapping and minimal rich text.</summary>
public sealed class Label : Graphic
{
    TextLayout _layout = new();
    TextLayout? _probe;
    TextSettings _settings = new();
    string _text = "";
    Font? _font;
    // What the layout was built from; a change in any of these rebuilds it.
    string? _builtText;
    Font? _builtFont;
    Vector2 _builtSize;
    int _builtAtlas = -1;
    (float, TextAnchor, bool, bool, float, Color, bool) _builtSettings;

    public Label() => RaycastTarget = false;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public Font Font { get => _font ?? Fonts.Default; set => _font = value; }
    public float FontSize { get => _settings.FontSize; set => _settings.FontSize = value; }
    public TextAnchor Alignment { get => _settings.Alignment; set => _settings.Alignment = value; }
    /// <summary>Wrap long lines inside the rect; off lets them run past it.</summary>
    public bool Wrap { get => _settings.Wrap; set => _settings.Wrap = value; }
    public bool RichText { get => _settings.RichText; set => _settings.RichText = value; }
    public float LineSpacing { get => _settings.LineSpacing; set => _settings.LineSpacing = value; }
    public bool Bold { get => _settings.Bold; set => _settings.Bold = value; }

    /// <summary>Width of the text on one line per line break, without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            var probe = _probe ??= new TextLayout();
            var s = CopySettings();
            s.Wrap = false;
            probe.Build(Font, _text, s, 0, 0);
            return probe.Width;
        }
    }

    /// <summary>Height of the text wrapped to the rect's width.</summary>
    public float PreferredHeight => Layout.Height;

    /// <summary>The current layout, rebuilt when text, font, settings or rect size changed.</summary>
    public TextLayout Layout
    {
        get
        {
            var size = Transform.Size;
            var font = Font;
            // Alpha is applied when drawing, so a fade does not lay the text out again.
            var opaque = Color with { A = 1 };
            var settings = (_settings.FontSize, _settings.Alignment, _settings.Wrap, _settings.RichText, _settings.LineSpacing, opaque, _settings.Bold);
            if (!ReferenceEquals(_builtText, _text) || _builtFont != font || _builtSize != size || settings != _builtSettings || _builtAtlas != font.AtlasVersion)
            {
                _settings.Color = opaque;
                _layout.Build(font, _text, _settings, size.X, size.Y);
                _builtText = _text;
                _builtFont = font;
                _builtSize = size;
                _builtSettings = settings;
                _builtAtlas = font.AtlasVersion;
            }
            return _layout;
        }
    }

    TextSettings CopySettings() => new()
    {
        FontSize = _settings.FontSize, Alignment = _settings.Alignment, Wrap = _settings.Wrap, RichText = _settings.RichText,
        LineSpacing = _settings.LineSpacing, Color = Color, Bold = _settings.Bold,
    };

    // A pooled copy lays out its own text with its own settings.
    protected override void OnCloned(Component original)
    {
        _layout = new TextLayout();
        _probe = null;
        _settings = CopySettings();
        _builtText = null;
    }

    protected internal override void Populate(DrawList list)
    {
        var layout = Layout;
        var font = Font;
        var rect = Transform.Rect;
        float aw = font.AtlasPixelWidth, ah = font.AtlasHeight;
        var glyphs = layout.Glyphs;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var min = new Vector2(rect.XMin + g.X, rect.YMax - g.Y - g.Height);
            var max = new Vector2(rect.XMin + g.X + g.Width, rect.YMax - g.Y);
            var uvMin = new Vector2(g.AtlasX / aw, g.AtlasY / ah);
            var uvMax = new Vector2((g.AtlasX + g.AtlasWidth) / aw, (g.AtlasY + g.AtlasHeight) / ah);
            var color = g.Color with { A = g.Color.A * Color.A };
            list.AddQuad(font, min, max, uvMin, uvMax, color);
            if (g.Bold)
            {
                var shift = new Vector2(MathF.Max(1f, g.Height * 0.06f), 0);
                list.AddQuad(font, min + shift, max + shift, uvMin, uvMax, color);
            }
        }
    }
}
