/*
 * Holds the byte-based list reader to the results of the reader that takes the whole text.
 * Accepted bodies must give equal records, and refused bodies must fail in both, for the byte
 * reader already while the list is opened. The last test drives the scan behind it in steps, with
 * a filter on the company.
 */
using System.Text;
using System.Text.Json;
using Portico.App.Records;

namespace Portico.Tests.App.Records;

/// <summary>A list read from its bytes, record by record, says what reading the whole text says.</summary>
public class RecordListTests
{
    [Theory]
    [InlineData("[]")]
    [InlineData("\uFEFF[{\"Rut\":\"1-9\",\"nombre\":\"Ana\",\"APELLIDO\":\"Soto\"}]")]
    [InlineData("[null,{\"Id\":7,\"Lunes\":true,\"Estado\":null,\"Id\":8}]")]
    [InlineData("[{\"HoraI\":8,\"HoraF\":true,\"Otro\":{\"a\":[1,2]},\"Sentido\":null}]")]
    [InlineData("[{\"Nombre\":\"Mar\\u00eda\",\"Empresa\":\"acme\"}, {\"Rut\":\"2-7\"}]")]
    [InlineData(" [ {\"Email\" : \"a@b.cl\"} ] ")]
    public void Lists_the_whole_reader_reads_give_the_same_records(string body)
    {
        // The text reader gets the body without its byte order mark, while the byte reader below
        // gets the mark as its three UTF-8 bytes and has to skip it itself.
        var whole = RecordJson.ReadInvitacionesList(body.TrimStart('\uFEFF'));
        var list = RecordList.Read(Encoding.UTF8.GetBytes(body));

        Assert.Equal(whole.Count, list.Count);
        // Records are compared through their JSON, which also covers the null entry: both sides
        // then give "null".
        for (var i = 0; i < whole.Count; i++)
            Assert.Equal(JsonSerializer.Serialize(whole[i]), JsonSerializer.Serialize(list.Read(i)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"Rut\":\"1-9\"}")]
    [InlineData("[{\"Id\":\"uno\"}]")]
    [InlineData("[{\"Id\":3000000000}]")]
    [InlineData("[{\"Lunes\":1}]")]
    [InlineData("[{\"Nombre\":{\"a\":1}}]")]
    [InlineData("[{\"Rut\":[\"1\"]}]")]
    [InlineData("[1]")]
    [InlineData("[{\"Rut\":\"1-9\"}")]
    [InlineData("[{\"Rut\":\"1-9\"}] x")]
    [InlineData("<html>mantención</html>")]
    public void What_the_whole_reader_refuses_is_refused_before_any_record_is_read(string body)
    {
        Assert.ThrowsAny<JsonException>(() => RecordJson.ReadInvitacionesList(body));
        // No record is asked for here, so the exception has to come from opening the list. A
        // caller may thus rely on the records of a list it was given, such as when 3000000000, too
        // large for an int Id, would otherwise only show up in a later row.
        Assert.ThrowsAny<JsonException>(() => RecordList.Read(Encoding.UTF8.GetBytes(body)));
    }

    [Fact]
    public void A_long_list_is_read_in_steps_and_a_company_filter_keeps_its_records_in_order()
    {
        // Every third record is "Acme", starting with 0. The last is 4998, so 4998 / 3 + 1 = 1667
        // records pass the filter.
        var records = Enumerable.Range(0, 5_000).Select(i => new { Rut = $"{i}-k", Empresa = i % 3 == 0 ? "Acme" : "Otra" });
        var scan = new RecordListScan(JsonSerializer.SerializeToUtf8Bytes(records), e => e?.ToUpperInvariant() == "ACME");
        // Starts at one because the loop body does not run for the final step, the one that
        // returns true.
        var steps = 1;
        while (!scan.Step(TimeSpan.Zero)) steps++;

        Assert.True(steps > 1, "a step with no time left reads a few records and stops");
        Assert.Equal(1_667, scan.Result!.Count);
        Assert.Equal("0-k", scan.Result.Read(0)!.Rut);
        // Index 1666 among the kept records is number 1666 * 3 = 4998 of the source, which shows
        // that the order survived the filter.
        Assert.Equal("4998-k", scan.Result.Read(1_666)!.Rut);
    }
}
