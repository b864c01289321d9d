/*
 * Animates a ring mesh from the time since its object was last enabled. Awake builds a mesh if the
 * image has none, OnEnable rewinds the clock and Update advances it; both then call Apply, which
 * sets scale and alpha.
 */
using System.Numerics;
using DrumPractice.Engine;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Practice;

/// <summary>A hit burst: a ring that widens and fades each time it is shown.</summary>
public sealed class HitBurst : Component
{
    public const float Seconds = 0.3f;
    public Color Colour = Color.White;
    float elapsed;
    RawImage? ring;

    /// <summary>A flat ring of <paramref name="segments"/> quads between two radii, around the origin.</summary>
    public static void MakeRing(RawImage image, float outer, float inner, int segments = 48)
    {
        var vertices = new Vector2[segments * 2];
        var uvs = new Vector2[segments * 2];
        var triangles = new int[segments * 6];
        for (int i = 0; i < segments; i++)
        {
            var a = MathF.Tau * i / segments;
            var (sin, cos) = MathF.SinCos(a);
            vertices[2 * i] = new Vector2(cos * outer, sin * outer);
            vertices[2 * i + 1] = new Vector2(cos * inner, sin * inner);
            uvs[2 * i] = new Vector2(0.5f, 0.5f);
            uvs[2 * i + 1] = new Vector2(0.5f, 0.5f);
            // The modulo joins the last quad to the first vertex pair: with 48 segments, i = 47
            // gives j = 0, which closes the ring.
            int j = (i + 1) % segments;
            triangles[6 * i] = 2 * i;
            triangles[6 * i + 1] = 2 * j;
            triangles[6 * i + 2] = 2 * i + 1;
            triangles[6 * i + 3] = 2 * i + 1;
            triangles[6 * i + 4] = 2 * j;
            triangles[6 * i + 5] = 2 * j + 1;
        }
        image.SetMesh(vertices, uvs, triangles);
    }

    protected override void Awake()
    {
        ring = SceneObject.GetComponent<RawImage>();
        if (ring != null && !ring.HasMesh) MakeRing(ring, 70, 56);
    }

    protected override void OnEnable()
    {
        elapsed = 0;
        // Applied at once, so a reused object does not keep its widened, faded state until the
        // next Update.
        Apply();
    }

    protected override void Update()
    {
        elapsed += Time.DeltaTime;
        Apply();
    }

    void Apply()
    {
        // Halfway, at 0.15 s, scale is 1.075 and alpha 0.75; past Seconds the clamp holds them at
        // 1.6 and 0.
        float t = Math.Clamp(elapsed / Seconds, 0, 1);
        Transform.LocalScale = new Vector2(0.55f + 1.05f * t);
        if (ring != null) ring.Color = Colour with { A = 1 - t * t };
    }
}
