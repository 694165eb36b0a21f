/*
 * Pins the exact output of UrlEscape.EscapeDataString: spaces become "+", other escaped characters
 * become lower-case hex of their UTF-8 bytes, and null gives an empty string.
 */
namespace Dunko.Platform.Tests.Network;

public class UrlEscapeTests
{
    [Theory]
    [InlineData("a b&c", "a+b%26c")]
    [InlineData("Dunko_Fan-99.~*()", "Dunko_Fan-99.~*()")] // unreserved printable ASCII stays
    [InlineData("@&;:<>=?\"'/\\!#%+$,{}|^[]`", "%40%26%3b%3a%3c%3e%3d%3f%22%27%2f%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%60")]
    [InlineData("Zoë", "Zo%c3%ab")] // UTF-8 bytes, lower-case hex
    [InlineData("a\tb\n\u007f", "a%09b%0a%7f")]
    [InlineData("  ", "++")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Escapes_a_query_value(string? value, string expected) =>
        Assert.Equal(expected, UrlEscape.EscapeDataString(value));
}
