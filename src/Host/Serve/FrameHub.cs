using System.Numerics;
using System.Runtime.InteropServices;
using Platform.Maths;
using Platform.Rendering;

namespace Host.Serve;

/// <summary>A rectangle of the screen in page coordinates: origin at the top-left, y down.</summary>
internal readonly record struct PixelArea(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public int Right => X + Width;

    public int Bottom => Y + Height;

    public PixelArea Union(PixelArea other)
    {
        if (IsEmpty)
        {
            return other;
        }

        if (other.IsEmpty)
        {
            return this;
        }

        int x = Math.Min(X, other.X), y = Math.Min(Y, other.Y);
        return new PixelArea(x, y, Math.Max(Right, other.Right) - x, Math.Max(Bottom, other.Bottom) - y);
    }
}

/// <summary>
/// Hands the frames the game draws to the pages watching it. The frame loop publishes each frame
/// (flipped to top-down rows, made opaque) and the area that changed; every page keeps the union of
/// the areas changed since it last took a frame, so a page that falls behind skips frames but never
/// misses a change. Publishing never waits for a page: it holds the lock only to swap buffers.
/// </summary>
internal sealed class FrameHub
{
    private readonly object _gate = new();
    private readonly List<Viewer> _viewers = new();
    private uint[] _front = [];
    private uint[] _back = [];
    private bool _frontValid;

    /// <summary>Sends every frame whole, as if all of it changed (the benchmarks' worst case, a moving 3D scene).</summary>
    public bool WholeFrames { get; init; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The frame number of the newest published frame.</summary>
    public int FrameNumber { get; private set; }

    public int ViewerCount
    {
        get
        {
            lock (_gate)
            {
                return _viewers.Count;
            }
        }
    }

    /// <summary>A page that wants frames; the first one it takes is the whole screen.</summary>
    public Viewer AddViewer()
    {
        var viewer = new Viewer();
        lock (_gate)
        {
            _viewers.Add(viewer);
            if (_frontValid)
            {
                viewer.Pending = new PixelArea(0, 0, Width, Height);
                viewer.Signal();
            }
        }

        return viewer;
    }

    /// <summary>Wakes every page's sender, to send what is not a frame (any thread).</summary>
    public void WakeAll()
    {
        lock (_gate)
        {
            foreach (var viewer in _viewers)
            {
                viewer.Signal();
            }
        }
    }

    public void RemoveViewer(Viewer viewer)
    {
        lock (_gate)
        {
            _viewers.Remove(viewer);
        }
    }

    /// <summary>Takes a drawn frame, on the frame loop. With nobody watching it costs nothing.</summary>
    public void Publish(FrameBuffer frame, int frameNumber)
    {
        ArgumentNullException.ThrowIfNull(frame);
        Publish(frame.Pixels, frame.Width, frame.Height, frameNumber);
    }

    /// <summary>Takes a frame's pixels (bottom row first), on the frame loop.</summary>
    public void Publish(ReadOnlySpan<Color32> pixels, int width, int height, int frameNumber)
    {
        if (ViewerCount == 0)
        {
            _frontValid = false;
            return;
        }

        var resized = width != Width || height != Height;
        if (resized || _back.Length != width * height)
        {
            _back = new uint[width * height];
        }

        var changed = CopyFlipped(pixels, width, height, _back, resized || !_frontValid || WholeFrames ? null : _front);
        lock (_gate)
        {
            if (resized)
            {
                _front = new uint[width * height];
                Width = width;
                Height = height;
                changed = new PixelArea(0, 0, width, height);
            }

            (_front, _back) = (_back, _front);
            _frontValid = true;
            FrameNumber = frameNumber;
            foreach (var viewer in _viewers)
            {
                var pending = resized ? changed : viewer.Pending.Union(changed);
                viewer.Pending = pending;
                if (!pending.IsEmpty)
                {
                    viewer.Signal();
                }
            }
        }
    }

    /// <summary>
    /// Takes what changed for this page since it last took, copying those pixels (RGBA, top row first)
    /// into <paramref name="pixels"/>; false when nothing changed.
    /// </summary>
    public bool Take(Viewer viewer, ref byte[] pixels, out FrameArea frame)
    {
        ArgumentNullException.ThrowIfNull(viewer);
        lock (_gate)
        {
            var area = viewer.Pending;
            viewer.Pending = default;
            frame = new FrameArea(Width, Height, area, FrameNumber);
            if (area.IsEmpty || !_frontValid)
            {
                return false;
            }

            var bytes = area.Width * area.Height * 4;
            if (pixels.Length < bytes)
            {
                pixels = new byte[bytes];
            }

            var source = MemoryMarshal.AsBytes(_front.AsSpan());
            var target = pixels.AsSpan();
            int rowBytes = area.Width * 4;
            for (int y = 0; y < area.Height; y++)
            {
                source.Slice(((area.Y + y) * Width + area.X) * 4, rowBytes).CopyTo(target.Slice(y * rowBytes, rowBytes));
            }

            return true;
        }
    }

    /// <summary>Copies the frame with its rows turned top-down and its alpha made opaque; returns the area that differs from <paramref name="previous"/>.</summary>
    internal static PixelArea CopyFlipped(ReadOnlySpan<Color32> pixels, int width, int height, uint[] target, uint[]? previous)
    {
        var source = MemoryMarshal.Cast<Color32, uint>(pixels);
        int top = -1, bottom = -1, left = width, right = -1;
        for (int y = 0; y < height; y++)
        {
            var from = source.Slice((height - 1 - y) * width, width);
            var to = target.AsSpan(y * width, width);
            MakeOpaque(from, to);
            if (previous is null)
            {
                continue;
            }

            var before = previous.AsSpan(y * width, width);
            var first = to.CommonPrefixLength(before);
            if (first == width)
            {
                continue;
            }

            var last = width - 1;
            while (last > first && to[last] == before[last])
            {
                last--;
            }

            if (top < 0)
            {
                top = y;
            }

            bottom = y;
            left = Math.Min(left, first);
            right = Math.Max(right, last);
        }

        if (previous is null)
        {
            return new PixelArea(0, 0, width, height);
        }

        return top < 0 ? default : new PixelArea(left, top, right - left + 1, bottom - top + 1);
    }

    private static void MakeOpaque(ReadOnlySpan<uint> from, Span<uint> to)
    {
        // little-endian RGBA: alpha is the high byte
        const uint Alpha = 0xFF000000;
        int i = 0;
        if (Vector.IsHardwareAccelerated && BitConverter.IsLittleEndian)
        {
            var alpha = new Vector<uint>(Alpha);
            for (; i <= from.Length - Vector<uint>.Count; i += Vector<uint>.Count)
            {
                (new Vector<uint>(from.Slice(i)) | alpha).CopyTo(to.Slice(i));
            }
        }

        for (; i < from.Length; i++)
        {
            to[i] = BitConverter.IsLittleEndian ? from[i] | Alpha : from[i] | 0xFF;
        }
    }

    /// <summary>One watching page: what changed since it last took a frame, and a signal when that is not empty.</summary>
    internal sealed class Viewer
    {
        private readonly SemaphoreSlim _ready = new(0, 1);

        internal PixelArea Pending { get; set; }

        /// <summary>Waits until there is something to take.</summary>
        public Task WaitAsync(CancellationToken cancellation) => _ready.WaitAsync(cancellation);

        internal void Signal()
        {
            try
            {
                if (_ready.CurrentCount == 0)
                {
                    _ready.Release();
                }
            }
            catch (SemaphoreFullException)
            {
                // signalled from two threads at once: once is enough
            }
        }
    }
}

/// <summary>The screen size, the area of it that a message carries, and the frame it came from.</summary>
internal readonly record struct FrameArea(int ScreenWidth, int ScreenHeight, PixelArea Area, int FrameNumber);
