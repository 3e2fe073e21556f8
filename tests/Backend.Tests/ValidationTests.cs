/*
 * Checks Validation.EmailProblem from both sides: null means the address is accepted, anything
 * else that it is refused. Two theories feed it addresses from GoodEmails and BadEmails, and both
 * lists draw on EmailOfLength for the length limit. A fact checks that helper on its own, since a
 * wrong length would make the limit cases meaningless.
 */
namespace Backend.Tests;

public sealed class ValidationTests
{
    /// <summary>An otherwise valid address of exactly <paramref name="length"/> characters (length ≥ 70).</summary>
    public static string EmailOfLength(int length)
    {
        var local = new string('a', 64);
        var rest = length - local.Length - 1 - ".com".Length;
        var labels = new List<string>();
        // Each label uses its own length plus a dot, except the last, which has none. For 254,
        // rest is 185 and the labels are 63, 63 and 57: 183 letters and two dots.
        while (rest > 0)
        {
            var take = Math.Min(63, rest);
            // With rest at 64, a take of 63 would leave room for the dot only; 62 leaves room for
            // a dot and one letter.
            if (rest - take == 1) take--; // never leave a label of length 0 after its dot
            labels.Add(new string('b', take));
            rest -= take + 1;
        }
        return local + "@" + string.Join('.', labels) + ".com";
    }

    public static TheoryData<string> GoodEmails =>
    [
        "a@b.co", "first.last@example.com", "x+tag@sub.example.org", "o'hara!#$%&*/=?^_`{|}~-@ex-ample.com", "UPPER@EXAMPLE.COM",
        EmailOfLength(254),
    ];

    public static TheoryData<string> BadEmails =>
    [
        "", "plain", "@example.com", "user@", "user@example", "a@b@example.com", ".lead@example.com", "trail.@example.com",
        "a..b@example.com", "sp ace@example.com", "user@exa mple.com", "user@-example.com", "user@example-.com", "user@example..com",
        "ümlaut@example.com", "user@exämple.com", "tab\t@example.com", "(comment)@example.com", new string('a', 65) + "@example.com",
        "user@" + new string('b', 64) + ".com", EmailOfLength(255),
    ];

    [Theory]
    [MemberData(nameof(GoodEmails))]
    public void Accepts_usable_email_addresses(string email)
    {
        Assert.Null(Validation.EmailProblem(email));
    }

    [Theory]
    [MemberData(nameof(BadEmails))]
    public void Refuses_malformed_email_addresses(string email)
    {
        Assert.NotNull(Validation.EmailProblem(email));
    }

    [Fact]
    public void Test_addresses_have_the_length_asked_for()
    {
        Assert.Equal(254, EmailOfLength(254).Length);
        Assert.Equal(255, EmailOfLength(255).Length);
    }
}
