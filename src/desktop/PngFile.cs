using MallowDash.Platform;
using Raylib_cs;

namespace MallowDash.Desktop;

/// <summary>
/// Writes a picture as a PNG file the way the settings are written: encoded in memory, then put in
/// place through an exclusive temporary file and a rename. So a link planted at the picture's name
/// (the shared temporary folder is a usual place for screenshots) is replaced, never written through,
/// and a dangling one never makes its target.
/// </summary>
public static unsafe class PngFile
{
    public static void Write(Raylib_cs.Image image, string path)
    {
        int size = 0;
        byte* encoded;
        fixed (byte* type = ".png\0"u8) encoded = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        if (encoded is null || size <= 0) throw new IOException("the picture could not be encoded as PNG");
        try
        {
            SafeFile.WriteAtomically(path, new ReadOnlySpan<byte>(encoded, size));
        }
        finally
        {
            Raylib.MemFree(encoded);
        }
    }
}
