using System.Buffers;
using System.Text.Json;

namespace Platform.Storage;

/// <summary>
/// The writes of one preferences file, made on a pool thread from buffers kept for them, one at a
/// time. The frame writes the table into a buffer neither on disk nor being written (three of them,
/// grown by doubling and reused), and hands it over; a table handed over again before the writer
/// took the last one replaces it, so a slow disk makes fewer writes, never a queue of them. Each
/// write replaces the file atomically (<see cref="AtomicFileWriter"/>): a reader, or a kill at any
/// moment, finds the last file written whole.
/// </summary>
internal sealed class PreferenceFileWrites : IThreadPoolWorkItem
{
    private const int None = -1;

    // An entry as the file writes it (indented, a key of a few words and a short value): about 100 bytes.
    private const int RoomPerKey = 128;

    private readonly object _gate = new();
    private readonly string _path;
    private readonly AtomicFileWriter _writer;
    private readonly TableBuffer[] _buffers = new TableBuffer[3];
    private readonly long[] _numbers = new long[3];
    private readonly Utf8JsonWriter _json;

    // Which buffer holds what the file holds, which is being written, which waits for the writer.
    private int _onDisk = None;
    private int _writing = None;
    private int _waiting = None;
    private bool _queued;
    private long _handed;
    private long _done;
    private int _written;
    private int _capacity;

    // What the last finished write threw (null when it went through), and a failure not yet collected.
    private Exception? _lastError;
    private Exception? _uncollected;

    public PreferenceFileWrites(string path, AtomicFileWriter writer, byte[]? onDisk)
    {
        _path = path;
        _writer = writer;

        // Room from the start for the table read and for as many new keys as the table keeps room for.
        var room = (onDisk?.Length ?? 0) + (PreferenceTable.KEY_ROOM * RoomPerKey);
        for (var i = 0; i < _buffers.Length; i++)
        {
            _buffers[i] = new TableBuffer(room);
        }

        _capacity = room;

        _json = PreferencesFile.NewWriter(_buffers[0]);
        if (onDisk is not null)
        {
            _buffers[0].Write(onDisk);
            _onDisk = 0;
        }
    }

    /// <summary>Writes the table into a free buffer and hands it to the writer; called on the frame's thread.</summary>
    public void Hand(IReadOnlyDictionary<string, PreferenceValue> entries, IReadOnlyList<string> sortedKeys)
    {
        lock (_gate)
        {
            var replacing = _waiting != None;
            var buffer = replacing ? _waiting : Free();
            _waiting = None;
            var output = _buffers[buffer];
            output.Clear();
            _json.Reset(output);
            try
            {
                PreferencesFile.Write(_json, entries, sortedKeys);
            }
            catch
            {
                // The table that waited here is gone: no write is owed for it any more, or every wait
                // would wait for it forever. The store, still changed, hands its table again.
                if (replacing)
                {
                    _handed--;
                    Monitor.PulseAll(_gate);
                }

                throw;
            }
            if (output.Capacity > _capacity)
            {
                // Grown: the others grow to the same now (the one being written once it is done), so no later frame grows one.
                _capacity = output.Capacity;
                for (var i = 0; i < _buffers.Length; i++)
                {
                    if (i != _writing)
                    {
                        _buffers[i].Reserve(_capacity);
                    }
                }
            }

            _numbers[buffer] = ++_handed;
            _waiting = buffer;
            if (!_queued)
            {
                _queued = true;
                ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
            }
        }
    }

    /// <summary>The writes that have replaced the file so far.</summary>
    public int Written
    {
        get
        {
            lock (_gate)
            {
                return _written;
            }
        }
    }

    /// <summary>A failure of a write finished since the last call, once; null when there was none.</summary>
    public Exception? CollectFailure()
    {
        lock (_gate)
        {
            var failure = _uncollected;
            _uncollected = null;
            return failure;
        }
    }

    /// <summary>
    /// Waits until every table handed over is written (or has failed); answers what the last write
    /// threw, null when the file holds the last table handed over.
    /// </summary>
    public Exception? WaitForWrites()
    {
        lock (_gate)
        {
            while (_done < _handed)
            {
                Monitor.Wait(_gate);
            }

            return _lastError;
        }
    }

    /// <summary>Whether the file holds exactly <paramref name="bytes"/> as this table last read or wrote it; waits for writes under way.</summary>
    public bool OnDiskIs(byte[]? bytes)
    {
        lock (_gate)
        {
            while (_done < _handed)
            {
                Monitor.Wait(_gate);
            }

            if (_onDisk == None || bytes is null)
            {
                return _onDisk == None && bytes is null;
            }

            return _buffers[_onDisk].WrittenSpan.SequenceEqual(bytes);
        }
    }

    // A buffer that is neither the file's nor being written: there are three, so one is always free.
    private int Free()
    {
        for (var i = 0; ; i++)
        {
            if (i != _onDisk && i != _writing)
            {
                return i;
            }
        }
    }

    void IThreadPoolWorkItem.Execute()
    {
        while (true)
        {
            int buffer;
            lock (_gate)
            {
                if (_waiting == None)
                {
                    _queued = false;
                    return;
                }

                buffer = _waiting;
                _waiting = None;
                _writing = buffer;
            }

            Exception? error = null;
            try
            {
                _writer.Write(_path, _buffers[buffer].WrittenSpan);
            }
            catch (Exception e)
            {
                // Whatever the write threw ends this write only; the frame hears of it and the next table tries again.
                error = e;
            }

            lock (_gate)
            {
                _writing = None;
                _buffers[buffer].Reserve(_capacity);
                if (error is null)
                {
                    _onDisk = buffer;
                    _written++;
                }
                else
                {
                    _uncollected ??= error;
                }

                _lastError = error;
                _done = _numbers[buffer];
                Monitor.PulseAll(_gate);
            }
        }
    }
}

/// <summary>A table's bytes: an array that doubles when a table outgrows it and is otherwise reused.</summary>
internal sealed class TableBuffer : IBufferWriter<byte>
{
    private byte[] _array;
    private int _count;

    public TableBuffer(int capacity) => _array = new byte[capacity];

    public int Capacity => _array.Length;

    public ReadOnlySpan<byte> WrittenSpan => _array.AsSpan(0, _count);

    public void Clear() => _count = 0;

    /// <summary>At least <paramref name="capacity"/> bytes, exactly that many when it must grow, keeping what it holds.</summary>
    public void Reserve(int capacity)
    {
        if (_array.Length < capacity)
        {
            Array.Resize(ref _array, capacity);
        }
    }

    public void Advance(int count) => _count += count;

    // Grown first, then sliced: the slice must be of the array as it is after growing.
    public Memory<byte> GetMemory(int sizeHint = 0)
    {
        MakeRoom(sizeHint);
        return _array.AsMemory(_count);
    }

    public Span<byte> GetSpan(int sizeHint = 0)
    {
        MakeRoom(sizeHint);
        return _array.AsSpan(_count);
    }

    private void MakeRoom(int sizeHint)
    {
        var needed = (long)_count + Math.Max(sizeHint, 1);
        if (needed > _array.Length)
        {
            if (needed > Array.MaxLength)
            {
                throw new OutOfMemoryException($"A preferences table of more than {Array.MaxLength} bytes cannot be written.");
            }

            Array.Resize(ref _array, (int)Math.Clamp(2L * _array.Length, needed, Array.MaxLength));
        }
    }
}
