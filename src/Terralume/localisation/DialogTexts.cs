/*
 * Holds the wording of the menu's two dialogs as constant data, one shared DialogTexts instance
 * per language. Each instance carries a title and message for the saved sample page, a title and
 * message for the failed connection, and one button text that has to suit both. The instances are
 * compiled in, so reading them needs no file and cannot fail on a missing one. Being records with
 * init-only properties, they can be shared freely; a variant is made with a "with" copy.
 */
namespace Terralume.Localisation;

/// <summary>The five texts of the menu's two dialogs: the sample-page dialog and the no-connection dialog.</summary>
public sealed record DialogTexts(string PageSaved, string SamplePage, string Error, string InternetError, string Dismiss);

/// <summary>
/// The texts built into the app, with the publisher's plain slips mended (a wrong word for "close", a title that asked
/// to save what was already saved, English words left in a translation). Korean, Japanese, Thai and both forms of
/// Chinese come from text resources instead (<see cref="TextResources"/>).
/// </summary>
public static class BuiltInTexts
{
    /// <summary>
    /// The arguments go by position and are all strings, so the compiler does not notice two
    /// swapped ones. Here "Page saved" and the sample-page sentence belong to the first dialog,
    /// "Error!" and the connection sentence to the second, and "Dismiss" closes either.
    /// </summary>
    public static readonly DialogTexts English = new("Page saved", "Sample page has been saved to your photo library. Print it out or view it on a screen to try out the app.", "Error!", "Please check your internet connection.", "Dismiss");
    public static readonly DialogTexts Italian = new("Pagina salvata", "Nella tua galleria fotografica è stata salvata una pagina d’esempio. Stampala o guardala sullo schermo per provare l’App.", "Errore!", "Verifica che la connessione internet sia attiva.", "Chiudi");
    /// <summary>
    /// Addresses the reader informally ("ta galerie"), as the Italian, Spanish, Czech and German
    /// do; a changed sentence should keep the form of its neighbours.
    /// </summary>
    public static readonly DialogTexts French = new("Page sauvegardée", "La page a été sauvegardée dans ta galerie de photos. Tu peux l’imprimer ou bien la regarder sur ton écran.", "Erreur!", "Vérifie que ta connexion Internet fonctionne bien.", "Fermer");
    /// <summary>
    /// Uses the polite form, as the Slovak, Portuguese and Greek texts do.
    /// </summary>
    public static readonly DialogTexts Turkish = new("Kaydedilmiş Sayfa", "Örnek sayfa, fotoğraf kütüphanenize kaydedilmiştir. Yazıcınızdan sayfanın çıktısını alabilir ya da uygulamayı denemek üzere ekran üzerinde görüntüleyebilirsiniz.", "Hata!", "Lütfen İnternet bağlantınızı kontrol edin.", "Kapat");
    public static readonly DialogTexts Spanish = new("Página Guardada", "Una página de ejemplo ha sido guardada en tu biblioteca fotográfica. Imprímela y obsérvala con tu pantalla para probar la aplicación.", "¡Error!", "Por favor, verifica tu conexión a Internet", "Cerrar");
    public static readonly DialogTexts Finnish = new("Sivu tallennettu", "Testisivu on tallennettu kuvakirjastoosi. Tulosta se tai avaa ruudulle ja kokeile sovellusta.", "Virhe!", "Tarkista, että verkkoyhteys toimii.", "Sulje");
    public static readonly DialogTexts Dutch = new("Pagina opgeslagen", "Een voorbeeldpagina is opgeslagen in je beeldbibliotheek. Je kunt hem afdrukken of op je beeldscherm bekijken om de app uit te proberen.", "Foutmelding!", "Controleer je internetverbinding.", "Sluiten");
    public static readonly DialogTexts Czech = new("Uložená stránka", "Do knihovny fotografií byla uložena ukázková stránka. Jestli si chceš aplikaci vyzkoušet, vytiskni ji nebo ji zobraz na obrazovce.", "Chyba!", "Zkontroluj prosím připojení k internetu.", "Zavřít");
    public static readonly DialogTexts Slovak = new("Uložená stránka", "Vzorová stránka bola uložená do knižnice fotografií. Ak chcete aplikáciu vyskúšať, stránku vytlačte alebo ju zobrazte na obrazovke.", "Chyba!", "Skontrolujte nastavenie pripojenia k internetu.", "Zavrieť");
    /// <summary>
    /// The button reads "OK" rather than a word for closing, and the error title has no exclamation
    /// mark: punctuation is part of each text, so code showing a title should not add its own.
    /// </summary>
    public static readonly DialogTexts Malay = new("Halaman Disimpan", "Sampel halaman tersimpan dalam galeri foto. Cetak atau lihat halaman itu pada skrin untuk mencuba aplikasi", "Ralat", "Sila periksa sambungan internet anda.", "OK");
    public static readonly DialogTexts Danish = new("Siden er gemt", "En prøveside er gemt i dit fotoarkiv. Prøv app’en ved at udskrive den eller se den på en skærm.", "Fejl!", "Tjek din internetforbindelse.", "Luk");
    /// <summary>
    /// This message speaks only of printing the page, while the English also offers viewing it on a
    /// screen, so the texts are not word-for-word translations of each other.
    /// </summary>
    public static readonly DialogTexts German = new("Seite gespeichert", "Eine Buchseite wurde in deiner Bildergalerie gespeichert. Um die App auszuprobieren, musst du sie nur noch ausdrucken!", "Fehler!", "Bitte prüfe deine Verbindung zum Internet", "Schließen");
    /// <summary>
    /// Kept apart from the European text because everyday words differ: "salva", "tela" and "o app"
    /// here, "guardada", "ecrã" and "a app" there.
    /// </summary>
    public static readonly DialogTexts PortugueseBrazil = new("Página salva", "Uma página de teste foi salva na sua galeria de fotos. Imprima-a ou abra-a em tela para testar o app.", "Erro!", "Verifique sua conexão à internet.", "Fechar");
    public static readonly DialogTexts PortugueseEurope = new("Página guardada", "A página de teste foi guardada na sua galeria de fotos. Imprima-a ou veja-a num ecrã para testar a app.", "Erro!", "Verifique a sua ligação à Internet.", "Fechar");
    public static readonly DialogTexts Norwegian = new("Siden er lagret", "Eksempelsiden har blitt lagret i bildegalleriet ditt. Skriv den ut eller se på den på skjermen for å prøve ut appen.", "Feil!", "Vennligst sjekk din internettforbindelse.", "Lukk");
    /// <summary>
    /// The button's capitals are in the text itself, written without the accent that lower case
    /// would need.
    /// </summary>
    public static readonly DialogTexts Greek = new("Αποθηκευμένη Σελίδα", "Η σελίδα έχει αποθηκευτεί στον φάκελο Συλλογή Φωτογραφιών σας. Τυπώστε την ή ανοίξτε την στην οθόνη, για να δοκιμάσετε την εφαρμογή.", "Σφάλμα!", "Παρακαλούμε ελέγξτε τη σύνδεσή σας στο δίκτυο.", "ΚΛΕΙΣΙΜΟ");
}
