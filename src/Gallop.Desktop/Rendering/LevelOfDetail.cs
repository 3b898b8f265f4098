using EngineMesh = Gallop.Engine.Rendering.Mesh;

namespace Gallop.Desktop.Rendering;

/// <summary>Which of a mesh's versions to draw: its far stand-in once the whole object lies beyond the far distance.</summary>
internal static class LevelOfDetail
{
    // Far meshes are made to look the same at 720 lines; a taller window shows more, so they start further out.
    private const float DesignHeight = 720f;

    public static EngineMesh Choose(EngineMesh mesh, float nearestDepth, int windowHeight) =>
        mesh.Far is { } far && nearestDepth >= mesh.FarDistance * MathF.Max(1f, windowHeight / DesignHeight) ? far : mesh;
}
