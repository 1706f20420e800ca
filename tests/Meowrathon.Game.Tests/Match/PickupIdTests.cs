/*
 * Checks the form a pickup id takes in a network message: the guid's hyphenated lower-case text,
 * or the empty string for no id. Each test writes with a NetWriter and reads the bytes back with a
 * NetReader, for the id alone or inside a pickup message, and text that is no guid must end in
 * MalformedMessageException.
 */
using Meowrathon.Game.Match;
using Meowrathon.Game.Match.Coins;
using Meowrathon.Game.Match.PowerUps;
using Meowrathon.Net;

namespace Meowrathon.Game.Tests.Match;

public class PickupIdTests
{
    [Fact]
    public void An_id_travels_as_the_guids_lower_case_text_and_reads_back_from_that_text_as_a_peer_writes_it()
    {
        var guid = Guid.NewGuid();
        var id = new PickupId(guid);
        Assert.Equal(guid.ToString("D"), id.ToString());

        // What this peer writes is the string a reader of text sees, byte for byte.
        var written = new NetWriter();
        id.Serialize(written);
        var asText = new NetWriter();
        asText.WriteString(guid.ToString("D"));
        Assert.Equal(asText.ToArray(), written.ToArray());
        Assert.Equal(guid.ToString("D"), new NetReader(written.ToArray()).ReadString());

        // And a message carrying one reads back whole, the fields after the id included.
        var claim = new PowerUpPickupEvent { Id = id, ClientTime = 12.5 };
        var w = new NetWriter();
        claim.Serialize(w);
        var read = default(PowerUpPickupEvent);
        var reader = new NetReader(w.ToArray());
        read.Deserialize(reader);
        // Throws if bytes are left over, so an id that read too few would be caught here as well
        // as by the time after it.
        reader.EnsureConsumed();
        Assert.Equal((id, 12.5), (read.Id, read.ClientTime));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("3F2B9C1E-0D4A-4B6E-9A7C-2E5D8F1B3C4A", false)]
    public void Empty_text_is_no_id_and_none_is_written_as_the_empty_string(string? text, bool none)
    {
        var w = new NetWriter();
        w.WriteString(text);
        var id = default(PickupId);
        // Null and empty text both read as none, while upper-case guid text is accepted and comes
        // out in lower case.
        id.Deserialize(new NetReader(w.ToArray()));
        Assert.Equal(none, id.IsNone);
        Assert.Equal(none ? string.Empty : text!.ToLowerInvariant(), id.ToString());

        var back = new NetWriter();
        PickupId.None.Serialize(back);
        Assert.Equal(string.Empty, new NetReader(back.ToArray()).ReadString());
    }

    [Theory]
    [InlineData("coin-1")]
    [InlineData("3f2b9c1e-0d4a-4b6e-9a7c-2e5d8f1b3c4a0")]
    [InlineData("3f2b9c1e-0d4a-4b6e-9a7c-2e5d8f1b3c4z")]
    [InlineData("3f2b9c1e+0d4a+4b6e+9a7c+2e5d8f1b3c4a")]
    [InlineData("3f2b9c1e-0d4a-4b6e-9a7c-2e5d8f1b3cä")]
    public void Text_that_is_not_a_guid_is_a_malformed_message(string text)
    {
        // The cases fail in different ways: no guid shape, 37 characters, a last letter that is
        // not hexadecimal, plus signs for hyphens, and 35 characters that take 36 bytes in UTF-8,
        // the length of a real guid's text.
        var bad = new NetWriter();
        bad.WritePackedUInt32(3);
        bad.WriteString(text);
        var message = default(CoinPickupData);
        Assert.Throws<MalformedMessageException>(() => message.Deserialize(new NetReader(bad.ToArray())));
    }
}
