using System.Globalization;

namespace Terralume.Localisation;

/// <summary>
/// The report scene's progress line, "Sending your visits… 3 of 10", in the system language (the names the language
/// table uses); languages without a translation of their own get English.
/// </summary>
public static class SendingVisitsText
{
    static readonly Dictionary<string, string> Formats = new(StringComparer.Ordinal)
    {
        ["English"] = "Sending your visits… {0} of {1}",
        ["German"] = "Deine Besuche werden gesendet… {0} von {1}",
        ["French"] = "Envoi de tes visites… {0} sur {1}",
        ["Italian"] = "Invio delle tue visite… {0} di {1}",
        ["Spanish"] = "Enviando tus visitas… {0} de {1}",
        ["Czech"] = "Odesílání tvých návštěv… {0} z {1}",
        ["Dutch"] = "Je bezoeken worden verstuurd… {0} van {1}",
        ["Korean"] = "방문 기록을 보내는 중… {1}개 중 {0}개",
        ["Japanese"] = "訪問記録を送信中… {0} / {1}",
        ["Thai"] = "กำลังส่งการเยี่ยมชมของคุณ… {0} จาก {1}",
        ["ChineseTraditional"] = "正在傳送瀏覽紀錄… {0} / {1}",
        ["ChineseSimplified"] = "正在发送浏览记录… {0} / {1}",
    };

    public static string Format(string systemLanguage, int sent, int total) =>
        string.Format(CultureInfo.InvariantCulture, Formats.GetValueOrDefault(systemLanguage ?? "", Formats["English"]), sent, total);
}
