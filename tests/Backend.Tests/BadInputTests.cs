/*
 * Sends broken or rule-breaking requests to a running backend and checks the exact status and
 * error code that come back. Build fills a static table of cases once; xUnit receives the names
 * through CaseNames, and the main theory looks each case up, sends it over HttpClient and compares
 * the answer. Two further tests work on raw sockets, because they need requests or disconnects
 * that HttpClient will not produce. The last test inspects the table itself, so that generic cases
 * cannot silently go missing. Static fields initialise in textual order, so the table must stay
 * below the arrays that Build reads.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Backend.Tests.Support;
using Wire;

namespace Backend.Tests;

/// <summary>
/// Bad input to every operation: broken JSON, wrong types, missing fields, odd and huge text,
/// lone surrogates, NUL, metacharacters, wrong content types and methods. Each case names the
/// answer it must get; whatever it is, it is never a server error and a refusal always carries the
/// error body with a documented code. After each case the service still serves a login.
/// </summary>
public sealed class BadInputTests(BackendFixture fixture) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// xUnit creates a new test class instance for each case but shares the fixture, so accounts
    /// made by one case are still there for the next. Cases that need an unknown or fresh device
    /// therefore use new ids.
    /// </summary>
    private readonly TestBackend _backend = fixture.Backend;

    /// <summary>
    /// The body is bytes, not text, so that a case can hold invalid UTF-8. Code stays 0 for
    /// accepted cases, where the test does not look at it. A null ContentType sends no such header,
    /// and Ticket is on by default, so the login operations receive an Authorization header too.
    /// </summary>
    private sealed record Case(string Route, byte[] Body, int Status, int Code = 0, string Method = "POST", string? ContentType = "application/json", bool Ticket = true);

    /// <summary>
    /// Has to stand before AllRoutes, which copies these entries while the static fields
    /// initialise; in the other order it would spread a null array.
    /// </summary>
    private static readonly string[] TicketRoutes = [Routes.AddUsernamePassword, Routes.UpdateDisplayName, Routes.UpdatePlayerStatistics, Routes.GetLeaderboard];
    /// <summary>
    /// Drives both the generic cases in Build and the check at the end of the class, so a route
    /// added here gains the whole generic set at once.
    /// </summary>
    private static readonly string[] AllRoutes = [Routes.LoginWithDeviceId, Routes.LoginWithEmail, .. TicketRoutes];

    /// <summary>
    /// Texts that must be accepted as plain data in a device id and in a display name. The longest,
    /// the SQL one, has 25 UTF-16 units, while a display name of 26 is refused below, so a longer
    /// entry here would break the display-name loop.
    /// </summary>
    private static readonly (string Label, string Text)[] Metacharacters =
    [
        ("SQL", "'; DROP TABLE players; --"),
        ("SQL wildcards", "%_[^]*"),
        ("path", "../../etc/passwd"),
        ("Windows path", "C:\\Windows\\..\\con"),
        ("percent escapes", "%00%2e%2e%2f"),
        ("template", "${jndi:ldap://x}{{7*7}}"),
        ("markup", "<script>&amp;"),
        ("quotes", "\"'`"),
    ];

    // After the fields it reads.
    private static readonly Dictionary<string, Case> Cases = Build();

    /// <summary>
    /// Hands out names, not Case objects: a string can be serialised by the test runner, so each
    /// case is listed and run under its own readable name, which is also its key in the table.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Builds a case that expects an error; 400 is the default because most refusals use it, and
    /// method, content type and ticket keep the Case defaults.
    /// </summary>
    private static Case Refused(string route, string body, int code, HttpStatusCode status = HttpStatusCode.BadRequest) =>
        new(route, Utf8(body), (int)status, code);

    /// <summary>
    /// Runs once, from the initialiser of Cases. Entries are set through the indexer, so a repeated
    /// name replaces the earlier case without any error: keep each name unique.
    /// </summary>
    private static Dictionary<string, Case> Build()
    {
        var cases = new Dictionary<string, Case>(StringComparer.Ordinal);
        // Long enough to break the length rules of the fields, yet at about 10 KB small enough to
        // pass the body limit. The expected code is thus the field's own, not BodyTooLarge.
        var tenThousand = new string('n', 10_000);
        foreach (var route in AllRoutes)
        {
            // Cuts off the leading "/v1/", so "/v1/login/device" gives names such as
            // "login/device: unclosed". The last test rebuilds names the same way, so change both
            // together.
            var name = route[4..];
            // Malformed JSON and wrong root types, for every operation.
            foreach (var (label, body) in new[]
                     {
                         ("empty body", ""), ("whitespace", " \r\n\t "), ("unclosed", "{"), ("null", "null"), ("array", "[]"),
                         ("number", "42"), ("string", "\"text\""), ("no fields", "{}"), ("comment", "{/* x */}"),
                         ("single quotes", "{'a':1}"), ("trailing comma", "{\"a\":1,}"), ("form encoded", "a=1&b=2"),
                         ("nested 40 deep", new string('[', 40) + new string(']', 40)),
                         ("deep inside an ignored field", "{\"x\":" + new string('[', 20) + new string(']', 20) + "}"),
                     })
                cases[$"{name}: {label}"] = Refused(route, body, ErrorCodes.InvalidRequest);
            // The bytes 0xFF and 0xFE cannot occur in UTF-8; here they sit inside a property name
            // of an otherwise well-formed object, so the encoding is what breaks the JSON.
            cases[$"{name}: invalid UTF-8"] = new(route, [(byte)'{', (byte)'"', 0xFF, 0xFE, (byte)'"', (byte)':', (byte)'1', (byte)'}'], 400, ErrorCodes.InvalidRequest);
            cases[$"{name}: byte order mark"] = new(route, [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}'], 400, ErrorCodes.InvalidRequest);
            // 17 * 1024 filler bytes plus 10 for the wrapper make 17,418 bytes. The object also
            // lacks the required fields, so expecting BodyTooLarge pins that size is judged before
            // content.
            cases[$"{name}: 17 KiB body"] = Refused(route, $$"""{"pad":"{{new string('x', 17 * 1024)}}"}""", ErrorCodes.BodyTooLarge, HttpStatusCode.RequestEntityTooLarge);
            // Each é takes two bytes in UTF-8, so 10,010 characters become 20,010 bytes. This
            // fails if the limit is ever counted in characters, since ASCII bodies of about that
            // many characters get through.
            cases[$"{name}: 10 000 two-byte characters (20 KB)"] = Refused(route, $$"""{"pad":"{{new string('é', 10_000)}}"}""", ErrorCodes.BodyTooLarge, HttpStatusCode.RequestEntityTooLarge);
            // A wrong method on a known path is 405, unlike the 404 for an unknown path, though
            // both carry InvalidRequest.
            foreach (var method in new[] { "GET", "PUT", "DELETE", "PATCH", "OPTIONS" })
                cases[$"{name}: {method}"] = new(route, [], 405, ErrorCodes.InvalidRequest, Method: method, ContentType: null);
        }

        // Device login: every field wrong in turn.
        var device = Routes.LoginWithDeviceId;
        // A missing flag is refused instead of being read as false, which would have given
        // AccountNotFound.
        cases["device: missing createAccount"] = Refused(device, """{"deviceId":"d"}""", ErrorCodes.InvalidRequest);
        cases["device: deviceId number"] = Refused(device, """{"deviceId":7,"createAccount":true}""", ErrorCodes.InvalidRequest);
        cases["device: createAccount string"] = Refused(device, """{"deviceId":"d","createAccount":"true"}""", ErrorCodes.InvalidRequest);
        cases["device: createAccount null"] = Refused(device, """{"deviceId":"d","createAccount":null}""", ErrorCodes.InvalidRequest);
        // An escape for half a surrogate pair cannot become text, so parsing fails with
        // InvalidRequest before the device id rules are reached.
        cases["device: lone low surrogate"] = Refused(device, """{"deviceId":"a\udc00b","createAccount":true}""", ErrorCodes.InvalidRequest);
        cases["device: high surrogate then letter"] = Refused(device, """{"deviceId":"\ud83dx","createAccount":true}""", ErrorCodes.InvalidRequest);
        cases["device: NUL"] = Refused(device, """{"deviceId":"a\u0000b","createAccount":true}""", ErrorCodes.InvalidDeviceId);
        cases["device: escape character"] = Refused(device, """{"deviceId":"a\u001bb","createAccount":true}""", ErrorCodes.InvalidDeviceId);
        cases["device: 10 000 characters"] = Refused(device, $$"""{"deviceId":"{{tenThousand}}","createAccount":true}""", ErrorCodes.InvalidDeviceId);
        cases["device: empty"] = Refused(device, """{"deviceId":"","createAccount":true}""", ErrorCodes.InvalidDeviceId);
        // A new GUID on each run makes sure that no account exists for the device, which the 404
        // depends on.
        cases["device: unknown without create"] = Refused(device, $$"""{"deviceId":"{{Guid.NewGuid():N}}","createAccount":false}""", ErrorCodes.AccountNotFound, HttpStatusCode.NotFound);
        // The GUID suffix gives each text its own new device. The serialiser does the escaping of
        // quotes and backslashes, so the service receives the text exactly as listed.
        foreach (var (label, text) in Metacharacters)
            cases[$"device: {label} (accepted)"] = new(device, Utf8(JsonSerializer.Serialize(new { deviceId = text + Guid.NewGuid().ToString("N"), createAccount = true })), 200);

        // E-mail login.
        var email = Routes.LoginWithEmail;
        cases["email login: password number"] = Refused(email, """{"email":"a@example.com","password":123456}""", ErrorCodes.InvalidRequest);
        cases["email login: lone surrogate password"] = Refused(email, """{"email":"a@example.com","password":"\ud800secret"}""", ErrorCodes.InvalidRequest);
        cases["email login: NUL in address"] = Refused(email, """{"email":"a\u0000@example.com","password":"secret1"}""", ErrorCodes.InvalidEmailAddress);
        cases["email login: 10 000 character address"] = Refused(email, $$"""{"email":"{{tenThousand}}@example.com","password":"secret1"}""", ErrorCodes.InvalidEmailAddress);
        cases["email login: SQL in address"] = Refused(email, """{"email":"' OR 1=1 --@example.com","password":"x"}""", ErrorCodes.InvalidEmailAddress);
        // At login an oversized password gets the same 401 as a wrong one; the password rules are
        // reported at registration, where the same text gives InvalidPassword.
        cases["email login: 10 000 character password"] = Refused(email, $$"""{"email":"nobody@example.com","password":"{{tenThousand}}"}""", ErrorCodes.InvalidEmailOrPassword, HttpStatusCode.Unauthorized);

        // Registration: the fields are checked as documented, e-mail first.
        var register = Routes.AddUsernamePassword;
        cases["register: missing username"] = Refused(register, """{"email":"r@example.com","password":"secret1"}""", ErrorCodes.InvalidRequest);
        cases["register: username array"] = Refused(register, """{"email":"r@example.com","password":"secret1","username":["u"]}""", ErrorCodes.InvalidRequest);
        cases["register: NUL in username"] = Refused(register, """{"email":"r@example.com","password":"secret1","username":"ab\u0000c"}""", ErrorCodes.InvalidUsername);
        cases["register: 10 000 character username"] = Refused(register, $$"""{"email":"r@example.com","password":"secret1","username":"{{tenThousand}}"}""", ErrorCodes.InvalidUsername);
        cases["register: SQL in username"] = Refused(register, """{"email":"r@example.com","password":"secret1","username":"x'); DROP TABLE players;--"}""", ErrorCodes.InvalidUsername);
        cases["register: path in username"] = Refused(register, """{"email":"r@example.com","password":"secret1","username":"../../etc/passwd"}""", ErrorCodes.InvalidUsername);
        // U+200F is invisible, so "abc" with and without it would look alike. User names refuse
        // it, whereas the display-name cases accept the direction character U+202E.
        cases["register: right-to-left mark in username"] = Refused(register, """{"email":"r@example.com","password":"secret1","username":"abc\u200f"}""", ErrorCodes.InvalidUsername);
        cases["register: 10 000 character password"] = Refused(register, $$"""{"email":"r@example.com","password":"{{tenThousand}}","username":"someone"}""", ErrorCodes.InvalidPassword);
        // The user name "!" is bad as well, so the code in the answer shows which check ran first:
        // it must be the one for the address.
        cases["register: bad address before bad username"] = Refused(register, """{"email":"not an address","password":"x","username":"!"}""", ErrorCodes.InvalidEmailAddress);

        // Display name.
        var rename = Routes.UpdateDisplayName;
        cases["display name: number"] = Refused(rename, """{"displayName":5}""", ErrorCodes.InvalidRequest);
        cases["display name: lone high surrogate"] = Refused(rename, """{"displayName":"\ud800"}""", ErrorCodes.InvalidRequest);
        cases["display name: lone low surrogate"] = Refused(rename, """{"displayName":"x\udfff"}""", ErrorCodes.InvalidRequest);
        cases["display name: NUL"] = Refused(rename, """{"displayName":"a\u0000"}""", ErrorCodes.InvalidDisplayName);
        cases["display name: bell"] = Refused(rename, """{"displayName":"\u0007"}""", ErrorCodes.InvalidDisplayName);
        cases["display name: 10 000 characters"] = Refused(rename, $$"""{"displayName":"{{tenThousand}}"}""", ErrorCodes.InvalidDisplayName);
        cases["display name: empty"] = Refused(rename, """{"displayName":""}""", ErrorCodes.InvalidDisplayName);
        // The emoji is a surrogate pair, so length counts in UTF-16 units: 13 of them make 26
        // units and are refused, 12 make 24 and pass.
        cases["display name: 13 emoji (26 code units)"] = Refused(rename, $$"""{"displayName":"{{string.Concat(Enumerable.Repeat("🎮", 13))}}"}""", ErrorCodes.InvalidDisplayName);
        cases["display name: 12 emoji (accepted)"] = new(rename, Utf8($$"""{"displayName":"{{string.Concat(Enumerable.Repeat("🎮", 12))}}"}"""), 200);
        cases["display name: right-to-left override (accepted)"] = new(rename, Utf8("""{"displayName":"\u202Eevil"}"""), 200);
        foreach (var (label, text) in Metacharacters)
            cases[$"display name: {label} (accepted)"] = new(rename, Utf8(JsonSerializer.Serialize(new { displayName = text })), 200);

        // Statistic updates.
        var update = Routes.UpdatePlayerStatistics;
        // Wraps raw entry text in the statistics array. With $$ a single brace is literal and only
        // {{entry}} is filled in, so an entry may be as malformed as a case needs.
        string One(string entry) => $$"""{"statistics":[{{entry}}]}""";
        cases["update: statistics string"] = Refused(update, """{"statistics":"TotalPoints"}""", ErrorCodes.InvalidRequest);
        cases["update: entry without value"] = Refused(update, One("""{"statisticName":"S"}"""), ErrorCodes.InvalidRequest);
        cases["update: empty entry"] = Refused(update, One("{}"), ErrorCodes.InvalidRequest);
        cases["update: value true"] = Refused(update, One("""{"statisticName":"S","value":true}"""), ErrorCodes.InvalidRequest);
        // 1e3 equals 1000, but the JSON reader takes an int only when written as plain digits, so
        // an exponent is refused, as is the fraction in 1.0 in the next case.
        cases["update: value with exponent"] = Refused(update, One("""{"statisticName":"S","value":1e3}"""), ErrorCodes.InvalidRequest);
        cases["update: value 1.0"] = Refused(update, One("""{"statisticName":"S","value":1.0}"""), ErrorCodes.InvalidRequest);
        // One below int.MinValue (-2147483648), which is itself accepted further down; the two
        // cases hold the lower bound from both sides.
        cases["update: value below int range"] = Refused(update, One("""{"statisticName":"S","value":-2147483649}"""), ErrorCodes.InvalidRequest);
        cases["update: value 10^30"] = Refused(update, One("""{"statisticName":"S","value":1000000000000000000000000000000}"""), ErrorCodes.InvalidRequest);
        cases["update: name lone surrogate"] = Refused(update, One("""{"statisticName":"S\udbff","value":1}"""), ErrorCodes.InvalidRequest);
        cases["update: name NUL"] = Refused(update, One("""{"statisticName":"S\u0000","value":1}"""), ErrorCodes.InvalidStatistic);
        cases["update: name 10 000 characters"] = Refused(update, One($$"""{"statisticName":"{{tenThousand}}","value":1}"""), ErrorCodes.InvalidStatistic);
        cases["update: name with SQL"] = Refused(update, One("""{"statisticName":"S; DROP TABLE statistics","value":1}"""), ErrorCodes.InvalidStatistic);
        // JSON allows \/ as an escape for a slash, so the name the service checks is
        // ../../etc/passwd.
        cases["update: name with a path"] = Refused(update, One("""{"statisticName":"..\/..\/etc\/passwd","value":1}"""), ErrorCodes.InvalidStatistic);
        cases["update: lowest value (accepted)"] = new(update, Utf8(One("""{"statisticName":"BadInputLowest","value":-2147483648}""")), 200);
        // Minus zero is valid JSON and parses to the int 0, so it counts as an ordinary value.
        cases["update: minus zero (accepted)"] = new(update, Utf8(One("""{"statisticName":"BadInputZero","value":-0}""")), 200);

        // Leaderboard.
        var board = Routes.GetLeaderboard;
        cases["leaderboard: startPosition string"] = Refused(board, """{"statisticName":"S","startPosition":"0","maxResultsCount":10}""", ErrorCodes.InvalidRequest);
        cases["leaderboard: maxResultsCount 1.5"] = Refused(board, """{"statisticName":"S","startPosition":0,"maxResultsCount":1.5}""", ErrorCodes.InvalidRequest);
        // 2147483648 is one more than an int can hold, so it fails during parsing. The later case
        // with 2147483647 does fit an int and is refused by the range check instead.
        cases["leaderboard: startPosition 2^31"] = Refused(board, """{"statisticName":"S","startPosition":2147483648,"maxResultsCount":10}""", ErrorCodes.InvalidRequest);
        cases["leaderboard: statisticName null"] = Refused(board, """{"statisticName":null,"startPosition":0,"maxResultsCount":10}""", ErrorCodes.InvalidRequest);
        cases["leaderboard: name NUL"] = Refused(board, """{"statisticName":"\u0000","startPosition":0,"maxResultsCount":10}""", ErrorCodes.InvalidStatistic);
        cases["leaderboard: name 10 000 characters"] = Refused(board, $$"""{"statisticName":"{{tenThousand}}","startPosition":0,"maxResultsCount":10}""", ErrorCodes.InvalidStatistic);
        cases["leaderboard: name with SQL"] = Refused(board, """{"statisticName":"S' OR '1'='1","startPosition":0,"maxResultsCount":10}""", ErrorCodes.InvalidStatistic);
        // Taken from the service's own constant, so this case and the next keep testing both sides
        // of the limit when it changes. The statistic must be one the service keeps, or the answer
        // would be InvalidStatistic.
        cases["leaderboard: deepest start position (accepted)"] = new(board, Utf8($$"""{"statisticName":"S","startPosition":{{Validation.MaxLeaderboardStart}},"maxResultsCount":100}"""), 200);
        cases["leaderboard: start position past the deepest"] = Refused(board, $$"""{"statisticName":"S","startPosition":{{Validation.MaxLeaderboardStart + 1}},"maxResultsCount":100}""", ErrorCodes.InvalidRequest);
        cases["leaderboard: last start position"] = Refused(board, """{"statisticName":"S","startPosition":2147483647,"maxResultsCount":100}""", ErrorCodes.InvalidRequest);
        // The name itself is well formed; a statistic that the service does not keep gets the same
        // code as a malformed name, here and on the leaderboard.
        cases["update: a well-formed statistic the service does not keep"] = Refused(update, One("""{"statisticName":"Coins","value":1}"""), ErrorCodes.InvalidStatistic);
        cases["leaderboard: a well-formed statistic the service does not keep"] = Refused(board, """{"statisticName":"Coins","startPosition":0,"maxResultsCount":10}""", ErrorCodes.InvalidStatistic);

        // Content types: the body is what counts, as documented.
        var valid = Utf8("""{"displayName":"Typed"}""");
        // These bytes are UTF-8 even where the header claims utf-16, so acceptance shows that the
        // charset parameter does not affect how the body is read.
        foreach (var type in new[] { "text/plain", "application/xml", "application/json; charset=utf-16", "multipart/form-data; boundary=x" })
            cases[$"content type {type} with a JSON body (accepted)"] = new(rename, valid, 200, ContentType: type);
        cases["no content type with a JSON body (accepted)"] = new(rename, valid, 200, ContentType: null);
        // Refused because the body is not JSON; the form content type plays no part, as the
        // accepted cases above show.
        cases["form content type with a form body"] = new(rename, Utf8("displayName=Typed"), 400, ErrorCodes.InvalidRequest, ContentType: "application/x-www-form-urlencoded");

        // Paths with metacharacters: dot segments are resolved, anything else is no operation.
        foreach (var path in new[] { "/v1/login/device/../../../etc/passwd", "/v1/login%2Fdevice", "//v1/login/device", "/v1/login/device;x", "/v1/%ff", "/v1/login/device%2e%2e", "/v1/login/*" })
            cases[$"path {path}"] = new(path, Utf8("""{"deviceId":"p","createAccount":true}"""), 404, ErrorCodes.InvalidRequest);
        // The fixed device ids here and below need no GUID: with createAccount true the login
        // succeeds whether or not the account already exists.
        cases["path /v1/./login/device (accepted)"] = new("/v1/./login/device", Utf8("""{"deviceId":"dot-segment","createAccount":true}"""), 200);
        // Route matching ignores case, so this reaches the device login rather than giving a 404.
        cases["path in upper case (accepted)"] = new("/V1/LOGIN/DEVICE", Utf8("""{"deviceId":"upper-case","createAccount":true}"""), 200);
        cases["query string with a path (accepted)"] = new("/v1/login/device?file=../../etc/passwd", Utf8("""{"deviceId":"query","createAccount":true}"""), 200);
        return cases;
    }

    /// <summary>
    /// Runs one table entry: send it, compare status, media type and error code, then log in with a
    /// fresh device id to show that the service survived the input.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public async Task Bad_input_gets_its_documented_answer_and_never_a_server_error(string caseName)
    {
        // The base address ends in a slash and each route begins with one, so one is dropped when
        // they are joined. "//v1/login/device" still goes out with both of its slashes.
        var c = Cases[caseName];
        // Sent as written: no client-side clean-up of dot segments or escapes.
        var address = new Uri(_backend.Http.BaseAddress + c.Route[1..], new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });
        using var request = new HttpRequestMessage(new HttpMethod(c.Method), address);
        // A GET without a body is sent with no content at all; other methods get content even when
        // it is empty, so they go out with a length of 0.
        if (c.Method != "GET" || c.Body.Length > 0)
        {
            request.Content = new ByteArrayContent(c.Body);
            // ByteArrayContent sets no content type of its own, so skipping this line really sends
            // none.
            if (c.ContentType is not null) request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(c.ContentType);
        }
        // Logs in anew for each case, so that the refusal under test comes from the input and not
        // from a missing or expired ticket.
        if (c.Ticket) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", (await _backend.LoginDeviceAsync()).SessionTicket);

        using var response = await _backend.Http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();

        // Assert.True with a message, rather than Assert.Equal, so that a failure also shows the
        // body the service sent.
        Assert.True((int)response.StatusCode == c.Status, $"Expected {c.Status}, got {(int)response.StatusCode}: {body}");
        // Checked for accepted and refused cases alike; MediaType leaves out any charset
        // parameter.
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        if (c.Status != 200)
        {
            var error = new ApiResponse(response.StatusCode, body).AssertError(response.StatusCode, c.Code);
            Assert.Equal(c.Code, error.Code);
        }
        (await _backend.PostAsync(Routes.LoginWithDeviceId, new LoginWithDeviceIdRequest(TestBackend.NewId(), true))).AssertOk();
    }

    /// <summary>
    /// Requests broken at the HTTP level. Kestrel refuses those whose request line or headers it
    /// cannot parse with a bare 400 before the service sees them; a body whose framing breaks is
    /// refused by the service with its error body.
    /// </summary>
    [Theory]
    [InlineData("POST /v1/login/device%00 HTTP/1.1\r\nHost: x\r\nContent-Length: 2\r\n\r\n{}", false)]
    [InlineData("NOT-HTTP AT ALL\r\n\r\n", false)]
    [InlineData("POST /v1/login/device HTTP/1.1\r\nHost: x\r\nX-Bad: a\u0000b\r\nContent-Length: 2\r\n\r\n{}", false)]
    [InlineData("POST /v1/login/device HTTP/1.1\r\nHost: x\r\nTransfer-Encoding: chunked\r\n\r\nzz\r\n\r\n", true)]
    [InlineData("POST /v1/login/device HTTP/1.1\r\nHost: x\r\nTransfer-Encoding: chunked\r\n\r\nffffffffffffffffff\r\n{}\r\n0\r\n\r\n", true)]
    [InlineData("POST /v1/leaderboard HTTP/1.1\r\nHost: x\r\nTransfer-Encoding: chunked\r\n\r\n80000000\r\n{}\r\n0\r\n\r\n", true)]
    [InlineData("POST /v1/statistics/update HTTP/1.1\r\nHost: x\r\nTransfer-Encoding: chunked\r\n\r\nffffffffffffffffff\r\n{}\r\n0\r\n\r\n", true)]
    public async Task Broken_http_is_refused_with_400_and_the_service_keeps_serving(string raw, bool errorBody)
    {
        // One limit of 10 seconds covers connecting, writing and reading, so a service that never
        // answers fails the test instead of hanging it.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // A plain TCP connection, because HttpClient would refuse to send a broken request line,
        // header or chunk size.
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, _backend.Running.BaseAddress.Port, timeout.Token);
        var stream = tcp.GetStream();
        // Latin-1 turns each character up to U+00FF into exactly one byte, so NUL and line ends
        // reach the server unchanged.
        await stream.WriteAsync(Encoding.Latin1.GetBytes(System.Text.RegularExpressions.Regex.Unescape(raw)), timeout.Token);
        var answer = new StringBuilder();
        var buffer = new byte[4096];
        int read;
        // An answer may arrive in several pieces. A bare refusal is complete at the blank line
        // after its headers; one with an error body is read on until the closing brace of the
        // JSON.
        while (!answer.ToString().Contains("\r\n\r\n") || (errorBody && !answer.ToString().EndsWith('}')))
        {
            // Zero bytes means that the server closed the connection; the assertions below then
            // judge whatever has arrived.
            if ((read = await stream.ReadAsync(buffer, timeout.Token)) == 0) break;
            answer.Append(Encoding.Latin1.GetString(buffer, 0, read));
        }

        Assert.StartsWith("HTTP/1.1 400", answer.ToString());
        // Searches the raw text, since headers and body are together in one string; the expected
        // part is "code":1001.
        if (errorBody) Assert.Contains($"\"code\":{ErrorCodes.InvalidRequest}", answer.ToString());
        (await _backend.PostAsync(Routes.LoginWithDeviceId, new LoginWithDeviceIdRequest(TestBackend.NewId(), true))).AssertOk();
    }

    /// <summary>A client that resets its connection halfway through a body is logged at Debug, without an error or a stack trace.</summary>
    [Fact]
    public async Task A_client_reset_mid_body_is_a_debug_line_not_an_error()
    {
        // This test starts its own service with its own database, because it needs Debug logging
        // and a log that holds no lines from other cases.
        var directory = Directory.CreateTempSubdirectory("backend-tests-").FullName;
        try
        {
            // Disposed at the end of the try block, so before the finally block deletes the
            // directory with the database.
            await using var service = await ServiceProcess.StartAsync(Path.Combine(directory, "b.db"), ["--log-level", "Debug"]);
            // The inner scope matters: the connection is closed where this block ends, before the
            // log is examined.
            using (var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp))
            {
                await socket.ConnectAsync(IPAddress.Loopback, service.BaseAddress.Port);
                // The server answers "100 Continue" once the service starts reading the body; then reset (a zero linger sends RST).
                await socket.SendAsync(Encoding.ASCII.GetBytes("POST /v1/login/device HTTP/1.1\r\nHost: x\r\nExpect: 100-continue\r\nContent-Length: 1000\r\n\r\n"));
                var interim = new byte[256];
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
                Assert.StartsWith("HTTP/1.1 100", Encoding.ASCII.GetString(interim, 0, await socket.ReceiveAsync(interim, timeout.Token)));
                // Sends 12 of the 1000 bytes promised in Content-Length, so the service is still
                // waiting for the rest when the connection breaks.
                await socket.SendAsync(Encoding.ASCII.GetBytes("{\"deviceId\":"));
                // Nothing is sent yet at this point; the option takes effect when the using block
                // closes the socket. Without it the close would be an orderly one, not a reset.
                socket.LingerState = new System.Net.Sockets.LingerOption(true, 0);
            }
            // The log line comes from another process some time after the reset, so the output is
            // polled every 20 ms for up to 60 seconds. Running out of time does not throw; the
            // assertion below fails and prints the log.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!service.Output.Any(l => l.Contains("Client left during the body", StringComparison.Ordinal)) && clock.Elapsed < TimeSpan.FromSeconds(60)) await Task.Delay(20);

            var log = string.Join("\n", service.Output);
            Assert.True(log.Contains("dbug: Backend.Errors[0] Client left during the body of /v1/login/device", StringComparison.Ordinal), log);
            // "fail:" is the console logger's prefix for the Error level, and "   at " begins a
            // stack trace frame, so neither may appear anywhere in this service's output.
            Assert.False(log.Contains("fail:", StringComparison.Ordinal) || log.Contains("   at ", StringComparison.Ordinal), log);
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    /// <summary>
    /// Guards the table rather than the service: it needs no request, and fails when a generic case
    /// is renamed or dropped for a route in AllRoutes.
    /// </summary>
    [Fact]
    public void Every_operation_has_cases_for_broken_json_huge_bodies_and_wrong_methods()
    {
        foreach (var route in AllRoutes)
        {
            var name = route[4..];
            Assert.Contains($"{name}: unclosed", Cases.Keys);
            Assert.Contains($"{name}: 17 KiB body", Cases.Keys);
            Assert.Contains($"{name}: GET", Cases.Keys);
        }
        // NameOf gives "Error" plus the digits for a code it does not know. A refusal whose code
        // was left at 0 would yield "Error0" and fail here; accepted cases are left out because 0
        // is normal for them.
        Assert.All(Cases.Values.Where(c => c.Status != 200), c => Assert.NotEqual("Error" + c.Code, ErrorCodes.NameOf(c.Code)));
    }
}
