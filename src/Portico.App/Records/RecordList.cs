using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Portico.App.Records;

/// <summary>
/// A list answer of <see cref="Invitaciones"/> kept as the UTF-8 bytes it arrived in, with where each record
/// lies. A record becomes an object only when a row shows it, so ten thousand records cost their bytes and
/// two numbers each, not ten thousand objects and a decoded copy of the text.
/// </summary>
public sealed class RecordList
{
    private readonly byte[] _bytes;
    private readonly int[] _starts;
    private readonly int[] _lengths;

    internal RecordList(byte[] bytes, int[] starts, int[] lengths, int count)
    {
        _bytes = bytes;
        _starts = starts;
        _lengths = lengths;
        Count = count;
    }

    public int Count { get; }

    /// <summary>The record at a position, read with the name-tolerant reader; null for a JSON null in the list.</summary>
    public Invitaciones? Read(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
        var span = _bytes.AsSpan(_starts[index], _lengths[index]);
        return span.SequenceEqual("null"u8) ? null : RecordJson.ReadInvitaciones(span);
    }

    /// <summary>Reads a whole answer at once (small answers, tests).</summary>
    public static RecordList Read(byte[] utf8, Func<string?, bool>? keepByEmpresa = null)
    {
        var scan = new RecordListScan(utf8, keepByEmpresa);
        while (!scan.Step(TimeSpan.MaxValue)) { }
        return scan.Result!;
    }
}

/// <summary>
/// Goes through a list answer's bytes once, in steps that each stop after a time budget, checking it the way the
/// name-tolerant reader would read it whole: a JSON array of objects (or nulls) whose known members have
/// values of their kind. Whatever that reader would refuse is refused here, before any row is made.
/// </summary>
public sealed class RecordListScan
{
    private readonly byte[] _bytes;
    private readonly int _bom;
    private readonly Func<string?, bool>? _keep;
    private readonly List<int> _starts = new();
    private readonly List<int> _lengths = new();
    private JsonReaderState _state;
    private long _consumed;
    private bool _begun;

    /// <param name="keepByEmpresa">Keeps only records whose <c>Empresa</c> (null when absent) it accepts.</param>
    public RecordListScan(byte[] utf8, Func<string?, bool>? keepByEmpresa = null)
    {
        _bytes = utf8;
        _bom = utf8.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
        _keep = keepByEmpresa;
        _state = new JsonReaderState(new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
    }

    /// <summary>Whether a body is exactly "null" (after a byte-order mark): the service's word for nothing.</summary>
    public static bool IsNull(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith(Encoding.UTF8.Preamble)) utf8 = utf8[Encoding.UTF8.Preamble.Length..];
        return utf8.SequenceEqual("null"u8);
    }

    /// <summary>The records, once <see cref="Step"/> has said it is done.</summary>
    public RecordList? Result { get; private set; }

    /// <summary>
    /// Reads on for about <paramref name="budget"/>; true when the answer has been read whole. Throws
    /// <see cref="JsonException"/> for an answer that is not a list of records.
    /// </summary>
    public bool Step(TimeSpan budget)
    {
        if (Result != null) return true;
        var clock = Stopwatch.StartNew();
        var span = _bytes.AsSpan(_bom);
        var reader = new Utf8JsonReader(span[(int)_consumed..], isFinalBlock: true, _state);
        var offset = (int)_consumed + _bom;
        {
            if (!_begun)
            {
                if (!reader.Read()) throw new JsonException("The list answer is empty.");
                if (reader.TokenType != JsonTokenType.StartArray)
                    throw new JsonException($"A list was expected, not {reader.TokenType}.");
                _begun = true;
            }
            var sinceCheck = 0;
            while (true)
            {
                if (!reader.Read()) throw new JsonException("The list answer ends inside the list.");
                if (reader.TokenType == JsonTokenType.EndArray)
                {
                    // Anything after the list is refused as the whole-text reader refuses it.
                    if (reader.Read()) throw new JsonException($"Unexpected {reader.TokenType} after the list.");
                    Result = new RecordList(_bytes, _starts.ToArray(), _lengths.ToArray(), _starts.Count);
                    return true;
                }
                var start = offset + (int)reader.TokenStartIndex;
                string? empresa;
                if (reader.TokenType == JsonTokenType.Null) empresa = null;
                else if (reader.TokenType == JsonTokenType.StartObject) empresa = CheckRecord(ref reader);
                else throw new JsonException($"A record was expected, not {reader.TokenType}.");
                var end = offset + (int)reader.BytesConsumed;
                if (_keep == null || _keep(empresa))
                {
                    _starts.Add(start);
                    _lengths.Add(end - start);
                }
                if (++sinceCheck >= 32)
                {
                    sinceCheck = 0;
                    if (clock.Elapsed >= budget) break;
                }
            }
        }
        _consumed += reader.BytesConsumed;
        _state = reader.CurrentState;
        return false;
    }

    // One record's members, checked by kind; returns its Empresa as the reader would give it.
    private static string? CheckRecord(ref Utf8JsonReader reader)
    {
        string? empresa = null;
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject) return empresa;
            var kind = MemberKind(ref reader, out var isEmpresa);
            reader.Read();
            switch (kind)
            {
                case Kind.Text:
                    if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                        throw new JsonException($"A text was expected, not {reader.TokenType}.");
                    // An escape can name half a surrogate pair, which the reader refuses; only escaped texts need the look.
                    if (isEmpresa || reader is { TokenType: JsonTokenType.String, ValueIsEscaped: true })
                    {
                        var text = TextOf(ref reader);
                        if (isEmpresa) empresa = text;
                    }
                    break;
                // A null leaves a yes/no or number field unset, as the reader does.
                case Kind.Flag:
                    if (reader.TokenType is not (JsonTokenType.True or JsonTokenType.False or JsonTokenType.Null))
                        throw new JsonException($"A boolean was expected, not {reader.TokenType}.");
                    break;
                case Kind.Whole:
                    if (reader.TokenType != JsonTokenType.Null && (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out _)))
                        throw new JsonException($"A whole number was expected, not {reader.TokenType}.");
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }
        throw new JsonException("The list answer ends inside a record.");
    }

    private static string? TextOf(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.String => Unescaped(ref reader),
        JsonTokenType.Number => Encoding.UTF8.GetString(reader.ValueSpan),
        JsonTokenType.True => "true",
        JsonTokenType.False => "false",
        _ => null,
    };

    private static string? Unescaped(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException e)
        {
            throw new JsonException("A text that does not decode: " + e.Message, e);
        }
    }

    private enum Kind { Other, Text, Flag, Whole }

    // The members of Invitaciones, matched without regard to letter case as the tolerant reader matches them.
    private static readonly (byte[] Name, Kind Kind)[] Members = BuildMembers();

    private static (byte[], Kind)[] BuildMembers()
    {
        var list = new List<(byte[], Kind)>();
        foreach (var property in new[]
                 {
                     ("Id", Kind.Whole), ("Rut", Kind.Text), ("Nombre", Kind.Text), ("Apellido", Kind.Text), ("Email", Kind.Text),
                     ("FechaInicio", Kind.Text), ("FechaF", Kind.Text), ("Empresa", Kind.Text), ("HoraI", Kind.Text),
                     ("HoraF", Kind.Text), ("Estado", Kind.Flag), ("Fecha", Kind.Text), ("Hora", Kind.Text),
                     ("Sentido", Kind.Text), ("Propiedad0", Kind.Text), ("Propiedad1", Kind.Text), ("Propiedad2", Kind.Text),
                     ("Propiedad3", Kind.Text), ("Lunes", Kind.Flag), ("Martes", Kind.Flag), ("Miercoles", Kind.Flag),
                     ("Jueves", Kind.Flag), ("Viernes", Kind.Flag), ("Sabado", Kind.Flag), ("Domingo", Kind.Flag),
                 })
            list.Add((Encoding.UTF8.GetBytes(property.Item1.ToUpperInvariant()), property.Item2));
        return list.ToArray();
    }

    private static Kind MemberKind(ref Utf8JsonReader reader, out bool isEmpresa)
    {
        // Member names of records are short and plain; an escaped one is compared after unescaping.
        if (!reader.ValueIsEscaped && !reader.HasValueSequence) return Match(reader.ValueSpan, out isEmpresa);
        return Match(Encoding.UTF8.GetBytes(reader.GetString() ?? ""), out isEmpresa);
    }

    private static Kind Match(ReadOnlySpan<byte> name, out bool isEmpresa)
    {
        isEmpresa = false;
        if (name.Length >= ByLength.Length) return Kind.Other;
        foreach (var i in ByLength[name.Length])
        {
            var (member, kind) = Members[i];
            if (!EqualsUpper(name, member)) continue;
            isEmpresa = i == EmpresaMember;
            return kind;
        }
        return Kind.Other;
    }

    // Members by the length of their names: a record's member is compared with the one to three of its length.
    private static readonly int[][] ByLength = Enumerable.Range(0, Members.Max(m => m.Name.Length) + 1)
        .Select(length => Enumerable.Range(0, Members.Length).Where(i => Members[i].Name.Length == length).ToArray())
        .ToArray();

    private const int EmpresaMember = 7;

    private static bool EqualsUpper(ReadOnlySpan<byte> name, ReadOnlySpan<byte> upper)
    {
        for (var i = 0; i < name.Length; i++)
        {
            var b = name[i];
            if (b is >= (byte)'a' and <= (byte)'z') b = (byte)(b - 32);
            if (b != upper[i]) return false;
        }
        return true;
    }
}
