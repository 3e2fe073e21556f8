using Backend.Tests.Support;
using PlayerModel;
using Quorvel;
using Wire;

namespace Backend.Tests;

/// <summary>Daily runs on several service nodes on one PostgreSQL database: any node plays a run again, and every node computes the same score.</summary>
public sealed class DailyMultiNodeTests(MultiNodeFixture cluster) : IClassFixture<MultiNodeFixture>
{
    [PostgresFact]
    public async Task One_run_sent_to_each_node_ranks_with_one_score_and_every_node_shows_one_board()
    {
        // The nodes keep the real time: today's run, and its changed twin, which earns another score.
        var today = DailyChallenge.Today();
        var played = DailyRunBot.Play(today.date, PlayerProfile.Casual, 5);
        var changed = DailyRunBot.WithEveryOtherDragLeftOut(DailyRun.Parse(played.run)).ToText();

        var answers = await Task.WhenAll(cluster.Http.SelectMany(http => new[] { played.run, changed }.Select(async run =>
        {
            var player = (await PostAsync(http, Routes.LoginWithDeviceId, new LoginWithDeviceIdRequest(TestBackend.NewId(), true))).As<LoginResponse>();
            var answer = (await PostAsync(http, DailyRoutes.Run, new DailyRunRequest(today.dateText, run), player.SessionTicket)).As<DailyRunResponse>();
            return (run, answer, player.SessionTicket);
        })));

        Assert.All(answers.Where(a => a.run == played.run), a => Assert.Equal(played.shown, a.answer.Score));
        Assert.Single(answers.Where(a => a.run == changed).Select(a => a.answer.Score).Distinct());
        Assert.NotEqual(played.shown, answers.First(a => a.run == changed).answer.Score);
        // A place is the run's place when it was stored: runs stored at the same moment may each see the other as not yet there.
        Assert.All(answers, a => Assert.InRange(a.answer.Position, 0, answers.Length - 1));

        var boards = await Task.WhenAll(cluster.Http.Select(async (http, i) =>
            (await PostAsync(http, DailyRoutes.Top, new DailyTopRequest(today.dateText, 0, 100), answers[i].SessionTicket)).As<DailyTopResponse>()));
        foreach (var board in boards)
            Assert.Equal(boards[0].Entries.Select(e => (e.Position, e.Score, e.RunId)), board.Entries.Select(e => (e.Position, e.Score, e.RunId)));
        Assert.Equal(Enumerable.Range(0, answers.Length), boards[0].Entries.Select(e => e.Position));
        Assert.Equal(answers.Select(a => a.answer.Score).OrderDescending(), boards[0].Entries.Select(e => e.Score));
    }

    private static Task<ApiResponse> PostAsync(HttpClient http, string route, object body, string? ticket = null) =>
        TestBackend.SendAsync(http, route, System.Text.Json.JsonSerializer.Serialize(body, WireJson.Options), ticket);
}
