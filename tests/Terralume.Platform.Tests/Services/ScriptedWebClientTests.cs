/*
 * Checks when scripted web requests finish and where their answers come from. A request from Get
 * stays pending until Pump completes it, unless CompleteImmediately finishes it at once or
 * disposal cancels it first.
 */
using Terralume.Platform.Services.Doubles;

namespace Terralume.Platform.Tests.Services;

public sealed class ScriptedWebClientTests
{
    [Fact]
    public void Requests_finish_on_the_next_pump_with_the_answer_scripted_by_then()
    {
        var web = new ScriptedWebClient();
        var page = web.Get("https://a.test/page");
        web.Respond("https://a.test/page", "late but in time"); // scripted after the request, before the pump

        Assert.False(page.IsDone);
        Assert.True(web.HasPending);
        // Pump returns how many requests it finished, and the answer is looked up here, not in
        // Get.
        Assert.Equal(1, web.Pump());

        Assert.True(page.IsDone);
        Assert.Null(page.Error);
        Assert.Equal(200, page.StatusCode);
        Assert.Equal("late but in time", page.Text);
        Assert.False(web.HasPending);
        Assert.Equal(0, web.Pump());
    }

    [Fact]
    public void Answers_come_from_the_table_then_the_handler_else_a_failure()
    {
        // A null from the handler means it has no answer, so the "/other" request ends as a
        // failure with status 0 and empty text instead of throwing.
        var web = new ScriptedWebClient
        {
            CompleteImmediately = true,
            Handler = url => url.EndsWith("/down") ? ScriptedResponse.Http(503, "busy", "Service Unavailable") : null,
        };
        web.Respond("https://a.test/x", ScriptedResponse.Ok([1, 2, 3]));

        var bytes = web.Get("https://a.test/x");
        var down = web.Get("https://a.test/down");
        var unknown = web.Get("https://a.test/other");

        Assert.Equal([1, 2, 3], bytes.Bytes);
        // An HTTP failure still carries its status and body beside the error text.
        Assert.Equal(("HTTP 503 Service Unavailable", 503, "busy"), (down.Error, down.StatusCode, down.Text));
        Assert.Equal((0, ""), (unknown.StatusCode, unknown.Text));
        Assert.Contains("no scripted response", unknown.Error);
        Assert.Equal(["https://a.test/x", "https://a.test/down", "https://a.test/other"], web.Requested);
    }

    [Fact]
    public void A_request_disposed_before_the_pump_ends_cancelled_and_stops_being_pending()
    {
        var web = new ScriptedWebClient();
        web.Respond("https://a.test/", "never read");
        var request = web.Get("https://a.test/");

        request.Dispose();

        Assert.False(web.HasPending);
        Assert.Equal("cancelled", request.Error);
        // The disposed request has left the queue, so nothing is counted and its scripted answer
        // cannot overwrite the cancelled state.
        Assert.Equal(0, web.Pump());
        Assert.Equal("cancelled", request.Error);
    }
}
