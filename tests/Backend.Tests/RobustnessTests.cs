/*
 * Sends broken, oversized and unusual input and checks that the service answers with its own JSON
 * errors. Bodies that the typed requests could not express go out as raw text or bytes; the rest
 * use PostAsync. One backend, supplied by the class fixture, serves all the cases, so the tests
 * log in their own players and do not rely on an empty database.
 */
using System.Net;
using System.Text;
using Backend.Tests.Support;
using Wire;

namespace Backend.Tests;

public sealed class RobustnessTests(BackendFixture fixture) : IClassFixture<BackendFixture>
{
    private readonly TestBackend _backend = fixture.Backend;

    /// <summary>
    /// Covers bodies that are no object, missing, null or wrongly typed fields, a repeated field,
    /// text after the end and arrays nested 100 deep. A missing createAccount is refused too, not
    /// taken as false. The last case is half of a surrogate pair, written as a JSON escape because
    /// UTF-8 cannot carry it directly.
    /// </summary>
    public static TheoryData<string> MalformedDeviceLogins =>
    [
        "",
        "null",
        "[]",
        "\"text\"",
        "{",
        "{bad json}",
        "{\"deviceId\":\"abc\"}",
        "{\"createAccount\":true}",
        "{\"deviceId\":null,\"createAccount\":true}",
        "{\"deviceId\":42,\"createAccount\":true}",
        "{\"deviceId\":\"abc\",\"createAccount\":\"yes\"}",
        "{\"deviceId\":\"abc\",\"createAccount\":1}",
        "{\"deviceId\":[\"abc\"],\"createAccount\":true}",
        "{\"deviceId\":\"abc\",\"deviceId\":\"def\",\"createAccount\":true}",
        "{\"deviceId\":\"abc\",\"createAccount\":true}trailing",
        string.Concat(Enumerable.Repeat("[", 100)) + string.Concat(Enumerable.Repeat("]", 100)),
        "{\"deviceId\":\"\\ud800\",\"createAccount\":true}",
    ];

    [Theory]
    [MemberData(nameof(MalformedDeviceLogins))]
    public async Task Malformed_bodies_are_invalid_requests(string body)
    {
        var response = await _backend.PostRawAsync(Routes.LoginWithDeviceId, body);

        response.AssertError(HttpStatusCode.BadRequest, ErrorCodes.InvalidRequest);
    }

    /// <summary>
    /// The first value, 2147483648, is one more than an int can hold, and -9999999999 lies below
    /// its range. The first leaderboard body lacks maxResultsCount. A null password is expected to
    /// fail as a malformed request, not as an invalid password.
    /// </summary>
    public static TheoryData<string, string> MalformedTicketBodies => new()
    {
        { Routes.UpdatePlayerStatistics, """{"statistics":[{"statisticName":"TotalPoints","value":2147483648}]}""" },
        { Routes.UpdatePlayerStatistics, """{"statistics":[{"statisticName":"TotalPoints","value":1.5}]}""" },
        { Routes.UpdatePlayerStatistics, """{"statistics":[{"statisticName":"TotalPoints","value":"5"}]}""" },
        { Routes.UpdatePlayerStatistics, """{"statistics":[null]}""" },
        { Routes.UpdatePlayerStatistics, """{"statistics":null}""" },
        { Routes.UpdatePlayerStatistics, """{"statistics":{"statisticName":"TotalPoints","value":1}}""" },
        { Routes.GetLeaderboard, """{"statisticName":"TotalPoints","startPosition":0}""" },
        { Routes.GetLeaderboard, """{"statisticName":"TotalPoints","startPosition":-9999999999,"maxResultsCount":10}""" },
        { Routes.UpdateDisplayName, """{"displayName":{"nested":"object"}}""" },
        { Routes.AddUsernamePassword, """{"email":"a@example.com","password":null,"username":"someone"}""" },
    };

    [Theory]
    [MemberData(nameof(MalformedTicketBodies))]
    public async Task Wrong_types_missing_fields_and_out_of_range_numbers_are_invalid_requests(string route, string body)
    {
        // A valid ticket makes sure that the refusal is about the body and not about the session.
        var player = await _backend.LoginDeviceAsync();

        var response = await _backend.PostRawAsync(route, body, player.SessionTicket);

        response.AssertError(HttpStatusCode.BadRequest, ErrorCodes.InvalidRequest);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Bodies_over_16_KiB_are_refused_whether_or_not_their_length_is_announced(bool chunked)
    {
        // 17 * 1024 is 17,408 bytes for the id alone, against a limit of 16,384.
        var body = Encoding.UTF8.GetBytes($$"""{"deviceId":"{{new string('x', 17 * 1024)}}","createAccount":true}""");
        using var content = chunked ? new StreamContent(new MemoryStream(body)) : (HttpContent)new ByteArrayContent(body);
        // StreamContent would work out the length of a seekable stream by itself. Setting null
        // keeps the header out, and HttpClient then sends the body in chunks, so the service
        // learns the size only by reading.
        if (chunked) content.Headers.ContentLength = null;

        using var response = await _backend.Http.PostAsync(Routes.LoginWithDeviceId, content);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Contains($"\"code\":{ErrorCodes.BodyTooLarge}", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// A known path with the wrong method gives 405 and an unknown path 404, but both carry the
    /// same error code in the body.
    /// </summary>
    [Theory]
    [InlineData("GET", Routes.GetLeaderboard, HttpStatusCode.MethodNotAllowed)]
    [InlineData("POST", "/v1/nothing-here", HttpStatusCode.NotFound)]
    [InlineData("POST", "/", HttpStatusCode.NotFound)]
    public async Task Unknown_operations_answer_with_a_json_error(string method, string path, HttpStatusCode status)
    {
        using var response = await _backend.Http.SendAsync(new HttpRequestMessage(new HttpMethod(method), path));

        // Wraps the plain HTTP answer, so that AssertError can check status and code as it does
        // elsewhere.
        new ApiResponse(response.StatusCode, await response.Content.ReadAsStringAsync()).AssertError(status, ErrorCodes.InvalidRequest);
    }

    /// <summary>
    /// SQL fragments, pattern wildcards, characters that take two UTF-16 units, a right-to-left
    /// override and a zero-width space.
    /// </summary>
    public static TheoryData<string> OddText =>
    [
        "'; DROP TABLE players; --",
        "\" OR \"1\"=\"1",
        "%_*?[]\\\\",
        "💥🎮👾🀄",
        "\u202Eevil",
        "zero\u200Bwidth",
        "𝔘𝔫𝔦𝔠𝔬𝔡𝔢",
    ];

    [Theory]
    [MemberData(nameof(OddText))]
    public async Task Odd_text_in_every_field_is_answered_without_a_server_error(string text)
    {
        // The added id gives each case an account of its own. This login must succeed, as the
        // ticket for the requests below comes from it.
        var login = await _backend.PostAsync(Routes.LoginWithDeviceId, new LoginWithDeviceIdRequest(text + TestBackend.NewId(), true));
        var ticket = login.As<LoginResponse>().SessionTicket;
        // The requests are awaited one by one in this order, so index 2 further down is the
        // display name.
        var answers = new[]
        {
            await _backend.PostAsync(Routes.LoginWithEmail, new LoginWithEmailRequest(text + "@example.com", text)),
            await _backend.PostAsync(Routes.AddUsernamePassword, new AddUsernamePasswordRequest(text + "@example.com", text, text), ticket),
            await _backend.PostAsync(Routes.UpdateDisplayName, new UpdateDisplayNameRequest(text), ticket),
            await _backend.PostAsync(Routes.UpdatePlayerStatistics, new UpdatePlayerStatisticsRequest([new(text, 1)]), ticket),
            await _backend.PostAsync(Routes.GetLeaderboard, new GetLeaderboardRequest(text, 0, 10), ticket),
        };

        // Refusals such as 400 or 401 are fine here; what counts is no 5xx status and a body that
        // starts like a JSON object.
        Assert.All(answers, a => Assert.True((int)a.Status < 500 && a.Body.StartsWith('{'), $"{(int)a.Status}: {a.Body}"));
        // Display names take any printable text, so these ones must have been stored.
        answers[2].AssertOk();
    }

    [Fact]
    public async Task Huge_strings_within_the_body_limit_are_refused_by_validation()
    {
        var player = await _backend.LoginDeviceAsync();
        // With the rest of the JSON, 15,000 characters still fit into 16 KiB, so the answer comes
        // from the check of the field and not from the body limit. As a login password it gets the
        // same 401 as any wrong one.
        var huge = new string('z', 15_000);

        (await _backend.PostAsync(Routes.UpdateDisplayName, new UpdateDisplayNameRequest(huge), player.SessionTicket))
            .AssertError(HttpStatusCode.BadRequest, ErrorCodes.InvalidDisplayName);
        (await _backend.PostAsync(Routes.AddUsernamePassword, new AddUsernamePasswordRequest(huge, "secret1", "player"), player.SessionTicket))
            .AssertError(HttpStatusCode.BadRequest, ErrorCodes.InvalidEmailAddress);
        (await _backend.PostAsync(Routes.LoginWithEmail, new LoginWithEmailRequest("a@example.com", huge)))
            .AssertError(HttpStatusCode.Unauthorized, ErrorCodes.InvalidEmailOrPassword);
    }
}
