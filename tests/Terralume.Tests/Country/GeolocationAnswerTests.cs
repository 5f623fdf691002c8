/*
 * Tests the parser that turns the geolocation service's reply into an answer or a reason for
 * refusal. Read takes bytes or text and returns either an answer with an empty problem text, or
 * null with the reason in that out parameter. The cases go from good replies through cut-off and
 * reordered ones to bytes that are not text, and end with the address check, IsIpAddress.
 */
using System.Text;
using Terralume.Country;

namespace Terralume.Tests.Country;

public sealed class GeolocationAnswerTests
{
    [Fact]
    public void The_values_are_read_behind_their_key_words_whatever_the_prefix()
    {
        var answer = GeolocationAnswer.Read(Encoding.UTF8.GetBytes(Answers.Of()), out var problem);
        Assert.Equal("", problem);
        Assert.Equal(new GeolocationAnswer("DE", 9.491f, 51.2993f, "192.0.2.1", 16), answer);

        // Unprefixed keys in another order; the first occurrence of a key word counts.
        var plain = GeolocationAnswer.Read("""{"countryCode":"FR","longitude":"-0.1224","latitude":"abc","request":"2001:db8::1","countryCode":"DE"}""", out _);
        // A latitude that is not a number becomes 0 and does not refuse the answer.
        Assert.Equal(("FR", -0.1224f, 0f, "2001:db8::1"), (plain!.CountryCode, plain.Longitude, plain.Latitude, plain.IpText));
    }

    /// <summary>
    /// Coordinates need a comma after them, so an otherwise full reply is refused when either one
    /// comes last. The address may come last but needs its closing quote.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("""{"tlg_request":"192.0.2.1","tlg_latitude":"1","tlg_longitude":"2",""", "no countryCode")]
    [InlineData("""{"tlg_countryCode":"DE","tlg_latitude":"1","tlg_longitude":"2","x":1}""", "no request")]
    [InlineData("""{"tlg_request":"192.0.2.1","tlg_countryCode":"DE","tlg_latitude":"1","x":1}""", "no longitude")]
    [InlineData("""{"tlg_request":"192.0.2.1","tlg_countryCode":"DE","tlg_latitude":"1","tlg_longitude":"2"}""", "no comma after longitude")]
    [InlineData("""{"tlg_request":"192.0.2.1","tlg_countryCode":"DE","tlg_longitude":"2","tlg_latitude":"1"}""", "no comma after latitude")]
    [InlineData("""{"tlg_request":"192.0.2.1","tlg_countryCode":"D""", "ends inside countryCode")]
    [InlineData("""{"tlg_countryCode":"","tlg_latitude":"1","tlg_longitude":"2","tlg_request":"192.0.2.1"}""", "no two-letter code")]
    [InlineData("""{"tlg_countryCode":"DE","tlg_latitude":"1","tlg_longitude":"2","tlg_request":"192.0.2.1""", "no closing quote")]
    [InlineData("""{"tlg_countryCode":"DE","tlg_latitude":"1","tlg_longitude":"2","tlg_request""", "no closing quote")]
    [InlineData("<html><body>502 Bad Gateway</body></html>", "no countryCode")]
    public void Answers_of_another_shape_are_refused_with_a_reason(string text, string reason)
    {
        Assert.Null(GeolocationAnswer.Read(Encoding.UTF8.GetBytes(text), out var problem));
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void Bytes_that_are_not_text_and_answers_too_big_to_be_one_are_refused()
    {
        var garbage = new byte[300];
        new Random(7).NextBytes(garbage);
        Assert.Null(GeolocationAnswer.Read(garbage, out var problem));
        Assert.Contains("not", problem);
        // A NUL is valid UTF-8 but still counts as not text.
        Assert.Null(GeolocationAnswer.Read(Encoding.UTF8.GetBytes(Answers.Of() + "\0"), out problem));
        Assert.Contains("not text", problem);
        // A good reply padded with MaxBytes spaces is over the limit by its own length, so size is
        // the only ground for refusal.
        var huge = Encoding.UTF8.GetBytes(Answers.Of() + new string(' ', GeolocationAnswer.MaxBytes));
        Assert.Null(GeolocationAnswer.Read(huge, out problem));
        Assert.Contains("more than", problem);
        Assert.NotNull(GeolocationAnswer.Read([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Answers.Of())], out _));
    }

    /// <summary>
    /// Short and hexadecimal forms such as "1" and "0x7f.1", which general address parsers take as
    /// IPv4, are refused, as are a zone suffix and a trailing space. The longest accepted row is 30
    /// characters of groups and colons plus 15 of dotted IPv4.
    /// </summary>
    [Theory]
    [InlineData("192.0.2.1", true)]
    [InlineData("255.255.255.255", true)]
    [InlineData("2001:db8:85a3::8a2e:370:7334", true)]
    [InlineData("ffff:ffff:ffff:ffff:ffff:ffff:255.255.255.255", true)]   // 45 characters
    [InlineData("::1", true)]
    [InlineData("256.1.1.1", false)]
    [InlineData("1", false)]
    [InlineData("0x7f.1", false)]
    [InlineData("192.0.2.1 ", false)]
    [InlineData("fe80::1%eth0", false)]
    [InlineData("unknown", false)]
    [InlineData("", false)]
    public void Ip_addresses_are_told_from_other_text(string text, bool address) => Assert.Equal(address, GeolocationAnswer.IsIpAddress(text));
}
