using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;

namespace SlideMerge.Server.Settings;

/// <summary>
/// The economy lab's clock for servers in processes of their own (the scale bench's instances): the lab writes its
/// time into a small file, and every server started with "--lab-clock FILE" maps that file and reads its time from
/// it on every look at the clock, so the rules (a video's seconds, the minute's limit, the day's cap, sign-in days)
/// see the same time as the lab's players, whose manual clocks run a day in minutes.
/// The file is 16 bytes: "SMLABCLK", then the UTC time in ticks (little-endian, 8-byte aligned, so one write of
/// the lab is one read of a server).
/// </summary>
public static class LabClockFile
{
    public const int Length = 16;
    private const int TicksAt = 8;

    private static ReadOnlySpan<byte> Magic => "SMLABCLK"u8;

    /// <summary>The earliest time a lab clock holds: anything before it is not a time the lab wrote.</summary>
    private static readonly long MinTicks = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero).UtcTicks;

    private static bool IsTime(long ticks) => ticks >= MinTicks && ticks <= DateTimeOffset.MaxValue.UtcTicks;

    /// <summary>Makes (or replaces) the file at <paramref name="at"/> and keeps it open for the lab to move on.</summary>
    public static Writer Create(string path, DateTimeOffset at)
    {
        var full = Path.GetFullPath(path);
        var bytes = new byte[Length];
        Magic.CopyTo(bytes);
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(TicksAt), at.UtcTicks);
        // Whole or not at all: a server that opens the file while it is made never sees half of it.
        var temporary = full + ".new";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, full, overwrite: true);
        return new Writer(full, at.UtcTicks);
    }

    /// <summary>Maps the file for a server's clock.</summary>
    /// <exception cref="InvalidDataException">The file is missing, unreadable, or not a lab clock.</exception>
    public static Reader Open(string path)
    {
        var full = Path.GetFullPath(path);
        var stream = Checked(full, FileAccess.Read, out var ticks);
        try
        {
            var map = MemoryMappedFile.CreateFromFile(stream, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: false);
            return new Reader(full, map, ticks);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>Opens a file made before (by "scripts/lab.sh clock FILE", for servers started before the lab) to move it on.</summary>
    /// <exception cref="InvalidDataException">The file is missing, unreadable, or not a lab clock.</exception>
    public static Writer OpenWriter(string path)
    {
        var full = Path.GetFullPath(path);
        long ticks;
        using (Checked(full, FileAccess.Read, out ticks)) { }
        return new Writer(full, ticks);
    }

    /// <summary>The file open and its head checked; <paramref name="ticks"/> is the time it holds.</summary>
    private static FileStream Checked(string full, FileAccess access, out long ticks)
    {
        FileStream stream;
        try
        {
            stream = new FileStream(full, FileMode.Open, access, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new InvalidDataException($"lab clock {full}: no such file (the lab makes it before its servers start)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"lab clock {full} cannot be read: {e.Message}");
        }
        try
        {
            if (stream.Length != Length)
                throw new InvalidDataException($"lab clock {full} is {stream.Length} bytes, not a lab clock file ({Length} bytes)");
            var head = new byte[Length];
            stream.ReadExactly(head);
            if (!head.AsSpan(0, Magic.Length).SequenceEqual(Magic))
                throw new InvalidDataException($"lab clock {full} is not a lab clock file (it does not start with \"SMLABCLK\")");
            ticks = BinaryPrimitives.ReadInt64LittleEndian(head.AsSpan(TicksAt));
            if (!IsTime(ticks)) throw new InvalidDataException($"lab clock {full} holds no time the lab writes ({ticks} ticks)");
            stream.Position = 0;
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>
    /// A server's clock read from the file. It never goes back: a time in the file before one already seen, or one
    /// that is no time at all (a file written over by something else), leaves the clock where it was.
    /// Local time is UTC, as on the lab's own clock, so a simulated day is a server day.
    /// </summary>
    public sealed class Reader : TimeProvider, IDisposable
    {
        private readonly MemoryMappedFile map;
        private readonly MemoryMappedViewAccessor view;
        private long seen;
        private int disposed;

        internal Reader(string path, MemoryMappedFile map, long ticks)
        {
            Path = path;
            this.map = map;
            view = map.CreateViewAccessor(0, Length, MemoryMappedFileAccess.Read);
            seen = ticks;
        }

        public string Path { get; }

        public override DateTimeOffset GetUtcNow() => new(Ticks(), TimeSpan.Zero);

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => Ticks();

        private long Ticks()
        {
            var last = Interlocked.Read(ref seen);
            if (Volatile.Read(ref disposed) != 0) return last;
            long read;
            try
            {
                read = view.ReadInt64(TicksAt);
            }
            catch (ObjectDisposedException)
            {
                return last;
            }
            while (IsTime(read) && read > last)
            {
                var was = Interlocked.CompareExchange(ref seen, read, last);
                if (was == last) return read;
                last = was;
            }
            return last;
        }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref disposed, 1) != 0) return;
            view.Dispose();
            map.Dispose();
        }
    }

    /// <summary>The lab's side: moves the time in the file on (never back).</summary>
    public sealed class Writer : IDisposable
    {
        private readonly MemoryMappedFile map;
        private readonly MemoryMappedViewAccessor view;
        private readonly object gate = new();
        private long ticks;

        internal Writer(string path, long ticks)
        {
            Path = path;
            this.ticks = ticks;
            // Shared: the servers map the same file while the lab holds it.
            var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            map = MemoryMappedFile.CreateFromFile(stream, null, 0, MemoryMappedFileAccess.ReadWrite, HandleInheritability.None, leaveOpen: false);
            view = map.CreateViewAccessor(0, Length, MemoryMappedFileAccess.ReadWrite);
        }

        public string Path { get; }

        public DateTimeOffset Time => new(Interlocked.Read(ref ticks), TimeSpan.Zero);

        /// <summary>Writes <paramref name="at"/> when it is later than the file's time; an earlier one is ignored.</summary>
        public void MoveTo(DateTimeOffset at)
        {
            lock (gate)
            {
                if (at.UtcTicks <= ticks) return;
                ticks = at.UtcTicks;
                view.Write(TicksAt, ticks);
            }
        }

        public void Dispose()
        {
            lock (gate)
            {
                view.Dispose();
                map.Dispose();
            }
        }
    }
}
