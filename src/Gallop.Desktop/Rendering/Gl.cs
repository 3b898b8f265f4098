namespace Gallop.Desktop.Rendering;

/// <summary>The few OpenGL enums rlgl wants as plain integers.</summary>
internal static class Gl
{
    public const int UnsignedByte = 0x1401;
    public const int Float = 0x1406;
    public const int CullFaceFront = 0;
    public const int CullFaceBack = 1;
}
