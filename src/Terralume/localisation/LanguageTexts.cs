namespace Terralume.Localisation;

/// <summary>
/// One language's table of the app's own texts, by key. <see cref="AsEnglish"/> lists the keys that knowingly keep the
/// English text (a name, a key cap), so a key missing by mistake can be told from one left out on purpose.
/// </summary>
public sealed record LanguageTexts(string Code, string Language, IReadOnlyDictionary<string, string> Texts, IReadOnlySet<string> AsEnglish);
