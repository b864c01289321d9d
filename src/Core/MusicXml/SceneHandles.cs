using System.Numerics;

namespace DrumPractice.MusicXml;

/// <summary>A drawn object the score records keep a handle to; the app's scene objects implement it.</summary>
public interface ISceneNode
{
    void Activate();
    void Deactivate();
}

/// <summary>A triangle mesh: vertex positions, index triples into them and one colour (r, g, b, a) per vertex.</summary>
public sealed record CurveMesh(Vector3[] Vertices, int[] Triangles, Vector4[] Colors);

/// <summary>Whatever draws a mesh on the scene object of a slur or tie.</summary>
public interface IMeshHolder
{
    /// <summary>Replaces the mesh being drawn.</summary>
    void SetMesh(CurveMesh mesh);
}
