namespace Terralume.Tests.Country;

/// <summary>Geolocation answers in the service's shape, with a key prefix of our own.</summary>
static class Answers
{
    public static string Of(string ip = "192.0.2.1", string code = "DE", string lat = "51.2993", string lng = "9.491") =>
        $$"""{"tlg_request":"{{ip}}","tlg_status":200,"tlg_countryCode":"{{code}}","tlg_countryName":"x","tlg_latitude":"{{lat}}","tlg_longitude":"{{lng}}","tlg_currency":"EUR"}""";
}
