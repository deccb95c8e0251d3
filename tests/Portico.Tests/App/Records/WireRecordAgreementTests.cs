using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Portico.App.Records;
using Portico.DemoService.Endpoints;
using DemoRecords = Portico.DemoService.Records;

namespace Portico.Tests.App.Records;

/// <summary>
/// The records on the wire are written twice, once in the app and once in the demo service. Each side's record, every
/// member set, is written as that side writes it and read as the other side reads it: a member renamed, added or
/// dropped on one side only, or of another kind, fails here rather than as an empty field on a user's screen.
/// </summary>
public sealed class WireRecordAgreementTests
{
    // Each pair: how the app writes and reads its record, how the demo writes and reads its own.
    public static TheoryData<string> Pairs => new() { "invitation", "profile", "token" };

    private sealed record Side(Type Type, Func<object, string> Write, Func<string, object> Read);

    private static (Side App, Side Demo) Pair(string name) => name switch
    {
        "invitation" => (
            new Side(typeof(Invitaciones), r => RecordJson.Write((Invitaciones)r), text => RecordJson.ReadInvitacionesList(text).Single()),
            new Side(typeof(DemoRecords.Invitaciones), r => JsonSerializer.Serialize(new[] { (DemoRecords.Invitaciones)r }, Answers.Write),
                text => JsonSerializer.Deserialize<DemoRecords.Invitaciones>(text, Answers.Read)!)),
        "profile" => (
            new Side(typeof(Usuario), r => JsonSerializer.Serialize((Usuario)r), RecordJson.ReadUsuario),
            new Side(typeof(DemoRecords.Usuario), r => JsonSerializer.Serialize((DemoRecords.Usuario)r, Answers.Write),
                text => JsonSerializer.Deserialize<DemoRecords.Usuario>(text, Answers.Read)!)),
        "token" => (
            new Side(typeof(TokenUser), r => JsonSerializer.Serialize((TokenUser)r), RecordJson.ReadTokenUser),
            new Side(typeof(DemoRecords.TokenGranted), r => JsonSerializer.Serialize((DemoRecords.TokenGranted)r, Answers.Write),
                text => JsonSerializer.Deserialize<DemoRecords.TokenGranted>(text, Answers.Read)!)),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void What_the_demo_writes_the_app_reads_member_for_member(string pair)
    {
        var (app, demo) = Pair(pair);
        AssertCarried(demo, app);
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void What_the_app_writes_the_demo_reads_member_for_member(string pair)
    {
        var (app, demo) = Pair(pair);
        AssertCarried(app, demo);
    }

    private static void AssertCarried(Side from, Side to)
    {
        var sent = Filled(from.Type);
        var text = from.Write(sent);
        var read = to.Read(text);
        var theirs = Members(to.Type);
        var ours = Members(from.Type);
        Assert.Equal(ours.Keys.Order(StringComparer.Ordinal), theirs.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, member) in ours)
        {
            var other = theirs[name];
            Assert.True(other.PropertyType == member.PropertyType, $"\"{name}\" is {member.PropertyType.Name} on one side and {other.PropertyType.Name} on the other");
            Assert.True(Equals(member.GetValue(sent), other.GetValue(read)), $"\"{name}\" was not carried over: {text}");
        }
    }

    // Each member by the name it has on the wire.
    private static Dictionary<string, PropertyInfo> Members(Type type) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .ToDictionary(p => p.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name ?? p.Name);

    // Every member set, each to a value of its own (texts with letters the wire must keep), through the constructor
    // where the record is positional.
    private static object Filled(Type type)
    {
        var members = type.GetProperties(BindingFlags.Public | BindingFlags.Instance);
        var index = members.Select((p, i) => (p.Name, i)).ToDictionary(x => x.Name, x => x.i);
        object Value(Type kind, string name) =>
            kind == typeof(int) ? 1000 + index[name]
            : kind == typeof(bool) ? index[name] % 2 == 0
            : $"{name}: ñandú «{index[name]}»";
        var constructor = type.GetConstructors().OrderByDescending(c => c.GetParameters().Length).First();
        var parameters = constructor.GetParameters();
        var made = constructor.Invoke(parameters.Select(p => Value(p.ParameterType, members.Single(m => m.Name.Equals(p.Name, StringComparison.OrdinalIgnoreCase)).Name)).ToArray());
        foreach (var member in members.Where(m => m.CanWrite && m.SetMethod!.IsPublic))
            member.SetValue(made, Value(member.PropertyType == typeof(string) ? typeof(string) : member.PropertyType, member.Name));
        return made;
    }
}
