using System.Buffers.Binary;
using StbImageWriteSharp;

namespace SlideMerge.Packager;

/// <summary>The icon in the three forms the systems want: PNG (Linux menus), ICO (Windows), ICNS (macOS).</summary>
public static class IconFiles
{
    /// <summary>The sizes a Windows icon carries: the shell picks 16-48 for lists, 256 for large views.</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>macOS's PNG-holding icon types and their pixel sizes (the @2x ones share a size with a larger plain one).</summary>
    public static readonly (string Type, int Size)[] IcnsEntries =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    ];

    public static byte[] Png(int size)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(AppIcon.Draw(size), size, size, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>An ICO whose images are PNGs (read by every Windows since Vista): a 6-byte header, a 16-byte entry per image, the images.</summary>
    public static byte[] Ico(Func<int, byte[]> png)
    {
        var images = IcoSizes.Select(png).ToArray();
        using var stream = new MemoryStream();
        var header = new byte[6 + 16 * images.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(2), 1); // type: icon
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(4), (ushort)images.Length);
        var offset = header.Length;
        for (var i = 0; i < images.Length; i++)
        {
            var entry = header.AsSpan(6 + 16 * i, 16);
            // 0 stands for 256 in the one-byte width and height.
            entry[0] = (byte)(IcoSizes[i] % 256);
            entry[1] = (byte)(IcoSizes[i] % 256);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);  // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)images[i].Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            offset += images[i].Length;
        }
        stream.Write(header);
        foreach (var image in images) stream.Write(image);
        return stream.ToArray();
    }

    /// <summary>An ICNS: "icns" and the file's length (big-endian), then per image its type, its length with this 8-byte head, its PNG.</summary>
    public static byte[] Icns(Func<int, byte[]> png)
    {
        using var stream = new MemoryStream();
        var head = new byte[8];
        stream.Write(head);
        foreach (var (type, size) in IcnsEntries)
        {
            var image = png(size);
            System.Text.Encoding.ASCII.GetBytes(type, head);
            BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(4), (uint)(image.Length + 8));
            stream.Write(head);
            stream.Write(image);
        }
        var bytes = stream.ToArray();
        System.Text.Encoding.ASCII.GetBytes("icns", bytes);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(4), (uint)bytes.Length);
        return bytes;
    }
}
