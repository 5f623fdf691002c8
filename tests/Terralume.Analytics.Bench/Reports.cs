/*
 * Builds the bench's report queries purely from a run name and an index, so equal arguments give
 * the same report and id. Make derives each field from the index, signs the raw texts with the
 * endpoint's key and then escapes them into the query.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Terralume.Analytics.Bench;

/// <summary>Distinct, correctly signed, believable reports, as the app writes them, each with its report id.</summary>
static class Reports
{
    public static readonly string[] Pages =
        ["Triceratops", "Liopleurodon", "Stegosaurus", "Brachiosaurus", "Plateosaurus", "Diplodocus", "Ankylosaurus", "Gigantosaurus", "Velociraptor", "Pteranodon"];
    public static readonly string[] Countries =
        ["Czechia", "Germany", "France", "United Kingdom", "United States", "Japan", "Brazil", "India", "Spain", "Italy", "Poland", "Canada",
         "Australia", "Mexico", "Netherlands", "Sweden", "Norway", "Austria", "Switzerland", "Belgium", "Portugal", "Ireland", "Denmark", "Finland"];

    /// <summary>The query of report <paramref name="i"/> of the run <paramref name="run"/>, and its id.</summary>
    /// <param name="page">A page of its own instead of one of the book's.</param>
    public static (string Query, string Id) Make(string run, int i, string? page = null)
    {
        // The divisors differ so that pages and countries mix. Index 7 gives Gigantosaurus,
        // Germany, timer 00:00:11, counter 3 and a date seven seconds into 2026.
        page ??= Pages[i % Pages.Length];
        string country = Countries[i / 7 % Countries.Length];
        // Runs from 4 to 3003 seconds, so the timer stays between 00:00:04 and 00:50:03.
        int seconds = 4 + i % 3000;
        string timer = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", seconds / 3600, seconds / 60 % 60, seconds % 60);
        string counter = (1 + i % 5).ToString(CultureInfo.InvariantCulture);
        string date = new DateTime(2026, 1, 1).AddSeconds(i).ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        const string app = "Terralume AR", os = "Android", device = "Bench Phone";
        string ip = "192.0.2." + (i % 250);
        // The texts are joined unescaped, in the query's order, with the key last; the "0" is the
        // Shared value. Changing a field here without the query, or the reverse, makes the
        // signature wrong.
        var hash = Hex(app + os + country + ip + page + timer + counter + device + date + "0" + EndpointProcess.Key);
        var id = Hex(run + "/" + i.ToString(CultureInfo.InvariantCulture));
        return ($"?&AppName={Uri.EscapeDataString(app)}&OS={os}&Country={Uri.EscapeDataString(country)}&IP={ip}&Marker={page}"
            + $"&Timer={Uri.EscapeDataString(timer)}&Counter={counter}&Device={Uri.EscapeDataString(device)}&Date={date}&Shared=0&hash={hash}&reportId={id}", id);
    }

    static string Hex(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
}
