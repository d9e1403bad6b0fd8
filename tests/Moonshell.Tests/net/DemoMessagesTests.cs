/*
 * Pins the byte layout of the demo messages and checks that Parse reverses the builders, giving
 * null for malformed input.
 */
using Moonshell.DevServer.Game;

namespace Moonshell.Tests.net;

public class DemoMessagesTests
{
    [Fact]
    public void Messages_have_the_documented_bytes_and_read_back()
    {
        Assert.Equal(new byte[] { 0x03, 0x00, 0x02, 0x68, 0x69 }, DemoMessages.ChatRequest("hi"));
        var chat = DemoMessages.ChatMessage(1, "ann", "hi");
        // The player id takes four bytes and each text has a two-byte length before it, high byte
        // first: 0, 3 precedes "ann".
        Assert.Equal(new byte[] { 0x03, 0x04, 0, 0, 0, 1, 0, 3, 0x61, 0x6E, 0x6E, 0, 2, 0x68, 0x69 }, chat);
        Assert.Equal(new DemoEvent(DemoMessages.ChatLine, 1, "ann", 0, 0, "hi"), DemoMessages.Parse(chat));
        Assert.Equal(new DemoEvent(DemoMessages.Joined, 7, "李", 3, 63, ""), DemoMessages.Parse(DemoMessages.JoinedMessage(7, "李", 3, 63)));
    }

    /// <summary>
    /// Parse has to return null, not throw; the third case declares nine name bytes but carries
    /// one.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 0x04, 0x04 })]
    [InlineData(new byte[] { 0x03, 0x04, 0, 0, 0, 1, 0, 9, 0x61 })]
    [InlineData(new byte[] { 0x03, 0x06, 0xFF, 0xFF })]
    [InlineData(new byte[] { 0x03, 0x63 })]
    public void Malformed_messages_read_as_none(byte[] payload)
    {
        Assert.Null(DemoMessages.Parse(payload));
    }
}
