/*
 * Fixes the JSON form of records and of the event stream. Record mixes fields and properties to
 * show member order, renaming and the treatment of null. EventStream is given a StringWriter, and
 * its output is split into lines, one JSON object for each event.
 */
using Meowrathon.Engine;

namespace Meowrathon.Engine.Tests.Platform;

public class JsonAndEventTests
{
    private sealed class Record
    {
        public string? First;

        public int Count { get; set; }

        public string? Last = null;

        [System.Text.Json.Serialization.JsonPropertyName("CO")]
        public int Coins { get; set; }
    }

    [Fact]
    public void Records_are_written_member_by_member_in_order_in_camel_case_with_unset_texts_as_empty_strings()
    {
        // Properties come before fields, each group in declared order, which is why count and CO
        // precede first. The accented letter is written as it is, a null text becomes an empty
        // string, and an explicit name such as CO is not camel-cased.
        Assert.Equal("""{"count":3,"CO":7,"first":"Café","last":""}""", EngineJson.ToJson(new Record { First = "Café", Count = 3, Coins = 7 }));
        // "Count" does not match the expected "count", so it is ignored and the property stays 0:
        // reading is case-sensitive.
        var read = EngineJson.FromJson<Record>("""{"last":"x","CO":2,"Count":9}""");
        Assert.Equal(("x", 2, 0), (read.Last, read.Coins, read.Count));
    }

    /// <summary>
    /// The text "null" is valid JSON but yields no record, so it counts as a failure along with
    /// broken syntax and wrong types.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("null")]
    [InlineData("""{"count":"three"}""")]
    [InlineData("[1,2]")]
    public void Malformed_records_are_refused_with_a_reason(string text)
    {
        Assert.False(EngineJson.TryFromJson<Record>(text, out var record, out string? error));
        Assert.Null(record);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Event_lines_lead_with_the_name_and_carry_the_payload_members()
    {
        var text = new StringWriter();
        var events = new EventStream(text);

        events.Write("started");
        events.Write("scene", new { name = "MainMenu" });
        // The payload brings its own "event" member, which must not replace the real name or
        // appear a second time.
        events.Write("coins", new { @event = "spoofed", count = 3, player = (string?)null });
        // Fifty parallel writes must each give one whole line. Their order is not fixed, so they
        // are matched by pattern, and 3 + 50 gives the 53 lines expected.
        Parallel.For(0, 50, i => events.Write("tick", new { i }));

        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("""{"event":"started"}""", lines[0]);
        Assert.Equal("""{"event":"scene","name":"MainMenu"}""", lines[1]);
        Assert.Equal("""{"event":"coins","count":3,"player":""}""", lines[2]);
        Assert.Equal(53, lines.Length);
        Assert.All(lines[3..], l => Assert.Matches("""^\{"event":"tick","i":\d+\}$""", l));
        Assert.False(EventStream.Disabled.IsEnabled);
        EventStream.Disabled.Write("ignored", new { x = 1 });
    }
}
