using Terralume.Desktop.Text;

namespace Terralume.Desktop.Tests.Text;

public sealed class IcuNamesTests
{
    [Theory]
    [InlineData("TH", "ko", "태국")]
    [InlineData("DE", "de", "Deutschland")]
    [InlineData("GB", "th", "สหราชอาณาจักร")]
    [InlineData("TW", "zh-Hant", "台灣")]
    [InlineData("BR", "pt-BR", "Brasil")]
    [InlineData("XX", "de", null)]   // the table's "unknown": the system has no name, the caller keeps its own
    [InlineData("de", "de", null)]   // not a country code
    [InlineData("", "de", null)]
    public void Countries_are_named_in_the_language_asked_for(string code, string language, string? name) =>
        Assert.Equal(name, IcuNames.Country(code, language));
}
