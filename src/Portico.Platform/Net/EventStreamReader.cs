using System.Text;

namespace Portico.Platform.Net;

/// <summary>One event of a Server-Sent Events stream: its type ("message" when it names none) and its data.</summary>
public sealed record StreamEvent(string Type, string Data);

/// <summary>Why a stream can no longer be read: what the service sent is beyond what is held for one event.</summary>
public sealed class EventStreamException(string message) : IOException(message);

/// <summary>
/// Reads a Server-Sent Events stream (text/event-stream) with bounds on what it holds: a line longer than
/// <see cref="MaxLineBytes"/> or an event whose data outgrows <see cref="MaxEventBytes"/> ends the reading with an
/// <see cref="EventStreamException"/>, so a service that never ends a line, or sends one event of gigabytes,
/// costs no more than the bound. Comments and fields it does not know are passed over; any line at all counts
/// as a sign of life (<see cref="LineRead"/>), so comment lines keep an idle stream alive.
/// </summary>
public sealed class EventStreamReader
{
    public const int MaxLineBytes = 1024 * 1024;
    public const int MaxEventBytes = 64 * 1024;

    private static readonly Encoding Utf8 = new UTF8Encoding(false, false);

    private readonly Stream _stream;
    private readonly int _maxLine;
    private readonly int _maxEvent;
    private readonly byte[] _chunk = new byte[16 * 1024];
    private int _chunkStart;
    private int _chunkEnd;
    private byte[] _line = new byte[256];
    private int _lineLength;
    private bool _afterCr;
    private bool _first = true;
    private readonly MemoryStream _data = new();
    private bool _hasData;
    private string _type = "";

    public EventStreamReader(Stream stream, int maxLineBytes = MaxLineBytes, int maxEventBytes = MaxEventBytes)
    {
        _stream = stream;
        _maxLine = maxLineBytes;
        _maxEvent = maxEventBytes;
    }

    /// <summary>Runs after every line read, blank lines and comments included.</summary>
    public Action? LineRead { get; set; }

    /// <summary>The next whole event, or null once the stream has ended.</summary>
    public async Task<StreamEvent?> NextAsync(CancellationToken cancellationToken)
    {
        while (true)
        {
            var line = await NextLineAsync(cancellationToken).ConfigureAwait(false);
            if (line == null) return null;
            LineRead?.Invoke();
            if (line.Value.Length == 0)
            {
                if (Dispatch() is { } ready) return ready;
                continue;
            }
            Field(line.Value.Span);
        }
    }

    private StreamEvent? Dispatch()
    {
        var type = _type.Length == 0 ? "message" : _type;
        _type = "";
        if (!_hasData) return null;
        var bytes = _data.GetBuffer().AsSpan(0, (int)_data.Length);
        // The data lines were joined with "\n"; the last one's is not part of the data.
        if (bytes.Length > 0 && bytes[^1] == (byte)'\n') bytes = bytes[..^1];
        var data = Utf8.GetString(bytes);
        _data.SetLength(0);
        _hasData = false;
        return new StreamEvent(type, data);
    }

    private void Field(ReadOnlySpan<byte> line)
    {
        if (line[0] == (byte)':') return;
        var colon = line.IndexOf((byte)':');
        var name = colon < 0 ? line : line[..colon];
        var value = colon < 0 ? ReadOnlySpan<byte>.Empty : line[(colon + 1)..];
        if (value.Length > 0 && value[0] == (byte)' ') value = value[1..];
        if (name.SequenceEqual("data"u8))
        {
            if (_data.Length + value.Length + 1 > _maxEvent)
                throw new EventStreamException($"an event longer than {_maxEvent} bytes");
            _data.Write(value);
            _data.WriteByte((byte)'\n');
            _hasData = true;
        }
        else if (name.SequenceEqual("event"u8))
        {
            _type = Utf8.GetString(value);
        }
        // "id" and "retry" are not needed: a reopened stream is followed by a fetch of what waits, and the
        // pause before reopening is the app's own.
    }

    // One line without its end (CR, LF or CRLF), or null at the end of the stream; a last line without an end
    // is not an event and is dropped, as the format says.
    private async Task<ReadOnlyMemory<byte>?> NextLineAsync(CancellationToken cancellationToken)
    {
        _lineLength = 0;
        while (true)
        {
            if (_chunkStart == _chunkEnd)
            {
                _chunkStart = 0;
                _chunkEnd = await _stream.ReadAsync(_chunk, cancellationToken).ConfigureAwait(false);
                if (_chunkEnd == 0) return null;
                if (_first)
                {
                    _first = false;
                    if (_chunkEnd >= 3 && _chunk.AsSpan(0, 3).SequenceEqual("\uFEFF"u8)) _chunkStart = 3;
                }
            }
            var span = _chunk.AsSpan(_chunkStart, _chunkEnd - _chunkStart);
            if (_afterCr)
            {
                _afterCr = false;
                if (span[0] == (byte)'\n')
                {
                    _chunkStart++;
                    continue;
                }
            }
            var end = span.IndexOfAny((byte)'\r', (byte)'\n');
            var take = end < 0 ? span.Length : end;
            Append(span[..take]);
            if (end < 0)
            {
                _chunkStart = _chunkEnd;
                continue;
            }
            _afterCr = span[end] == (byte)'\r';
            _chunkStart += end + 1;
            return _line.AsMemory(0, _lineLength);
        }
    }

    private void Append(ReadOnlySpan<byte> part)
    {
        if (part.IsEmpty) return;
        if (_lineLength + part.Length > _maxLine)
            throw new EventStreamException($"a line longer than {_maxLine} bytes");
        if (_lineLength + part.Length > _line.Length)
            Array.Resize(ref _line, Math.Min(_maxLine, Math.Max(_line.Length * 2, _lineLength + part.Length)));
        part.CopyTo(_line.AsSpan(_lineLength));
        _lineLength += part.Length;
    }
}
