using System.Buffers.Binary;
using System.Reflection.PortableExecutable;

namespace SlideMerge.Release.Tests;

/// <summary>What an executable's first bytes say it is: read from the headers' magic numbers, not guessed from names.</summary>
public static class Formats
{
    public const string ElfX64 = "ELF x86-64";
    public const string ElfArm64 = "ELF aarch64";
    public const string PeX64 = "PE32+ x86-64";
    public const string MachOArm64 = "Mach-O arm64";

    public static string Describe(byte[] head)
    {
        if (head.Length >= 20 && head[0] == 0x7F && head[1] == 'E' && head[2] == 'L' && head[3] == 'F')
        {
            // EI_CLASS 2 is 64-bit, EI_DATA 1 little-endian; e_machine at 18.
            if (head[4] != 2 || head[5] != 1) return "ELF, not 64-bit little-endian";
            return BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(18)) switch
            {
                0x3E => ElfX64,
                0xB7 => ElfArm64,
                var m => $"ELF machine 0x{m:X}",
            };
        }
        if (head.Length >= 0x40 && head[0] == 'M' && head[1] == 'Z')
        {
            var pe = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(0x3C));
            if (pe < 0 || pe + 26 > head.Length || !head.AsSpan(pe, 4).SequenceEqual("PE\0\0"u8)) return "MZ without PE";
            var machine = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(pe + 4));
            var magic = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(pe + 24));
            return (magic, machine) switch
            {
                (0x20B, 0x8664) => PeX64,
                _ => $"PE magic 0x{magic:X} machine 0x{machine:X}",
            };
        }
        if (head.Length >= 8 && BinaryPrimitives.ReadUInt32LittleEndian(head) == 0xFEEDFACF)
        {
            return BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(4)) switch
            {
                0x0100000C => MachOArm64,
                0x01000007 => "Mach-O x86-64",
                var c => $"Mach-O cpu 0x{c:X}",
            };
        }
        return "not an executable";
    }

    /// <summary>A Windows program's subsystem: 2 a window program, 3 a console one.</summary>
    public static int PeSubsystem(byte[] head)
    {
        var pe = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(0x3C));
        return BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(pe + 24 + 68));
    }

    /// <summary>The load commands of a 64-bit Mach-O file (their cmd numbers).</summary>
    public static List<uint> MachOLoadCommands(byte[] head)
    {
        var count = BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(16));
        var commands = new List<uint>();
        var at = 32; // the 64-bit header's size
        for (var i = 0; i < count && at + 8 <= head.Length; i++)
        {
            commands.Add(BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(at)));
            at += (int)BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(at + 4));
        }
        return commands;
    }

    public const uint LcCodeSignature = 0x1D;

    /// <summary>
    /// The machine a ReadyToRun image's native code is for: ReadyToRun marks the target system in the PE machine
    /// field (XOR 0x7B79 for Linux, 0x4644 for macOS, none for Windows); null when the image has no native code.
    /// </summary>
    public static string? ReadyToRunTarget(byte[] dll)
    {
        using var reader = new PEReader(new MemoryStream(dll));
        var cor = reader.PEHeaders.CorHeader;
        if (cor is null || cor.ManagedNativeHeaderDirectory.Size == 0) return null;
        var machine = (ushort)reader.PEHeaders.CoffHeader.Machine;
        foreach (var (os, xor) in new[] { ("win", 0), ("linux", 0x7B79), ("osx", 0x4644) })
            switch (machine ^ xor)
            {
                case 0x8664: return os + "-x64";
                case 0xAA64: return os + "-arm64";
            }
        return $"machine 0x{machine:X}";
    }
}
