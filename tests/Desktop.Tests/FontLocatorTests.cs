/*
 * Checks how a font setting, fontconfig's answers and a list of known paths become a regular file
 * with an optional bold one. Find builds a new FontLocator over two fakes: a dictionary that
 * answers fontconfig patterns and a set of paths that count as existing. A test fills these before
 * it calls Find, and xUnit makes a new instance per test, so both start empty.
 */
namespace Desktop.Tests;

public class FontLocatorTests
{
    readonly HashSet<string> existing = new();
    readonly Dictionary<string, string> fontconfig = new();

    FontFiles? Find(string? setting = null) =>
        new FontLocator(pattern => fontconfig.GetValueOrDefault(pattern), existing.Contains).Find(setting);

    [Fact]
    public void Fontconfig_answers_first_with_its_bold_face()
    {
        existing.UnionWith(["/f/Sans.ttf", "/f/Sans-Bold.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"]);
        fontconfig["sans-serif:style=Regular"] = "/f/Sans.ttf";
        fontconfig["sans-serif:style=Bold"] = "/f/Sans-Bold.ttf";
        Assert.Equal(new FontFiles("/f/Sans.ttf", "/f/Sans-Bold.ttf"), Find());
    }

    [Fact]
    public void A_bold_answer_that_is_the_regular_face_or_a_collection_means_no_bold()
    {
        existing.UnionWith(["/f/Sans.ttf", "/f/Sans.ttc"]);
        fontconfig["sans-serif:style=Regular"] = "/f/Sans.ttf";
        fontconfig["sans-serif:style=Bold"] = "/f/Sans.ttf";
        Assert.Equal(new FontFiles("/f/Sans.ttf", null), Find());
        // The collection is in the existing set, so only its kind can rule it out as the bold
        // face.
        fontconfig["sans-serif:style=Bold"] = "/f/Sans.ttc";
        Assert.Equal(new FontFiles("/f/Sans.ttf", null), Find());
    }

    [Fact]
    public void Without_fontconfig_the_usual_places_are_tried()
    {
        existing.UnionWith([@"C:\Windows\Fonts\segoeui.ttf", @"C:\Windows\Fonts\segoeuib.ttf"]);
        // Fontconfig names a file that is not in the existing set, so the search must go on.
        fontconfig["sans-serif:style=Regular"] = "/missing/Sans.ttf";
        Assert.Equal(new FontFiles(@"C:\Windows\Fonts\segoeui.ttf", @"C:\Windows\Fonts\segoeuib.ttf"), Find());
    }

    [Fact]
    public void The_font_setting_wins_and_nothing_found_is_null()
    {
        Assert.Null(Find());
        Assert.Null(Find("/not/there.ttf"));
        existing.Add("/mine/Round.ttf");
        existing.Add("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        Assert.Equal(new FontFiles("/mine/Round.ttf", null), Find("/mine/Round.ttf"));
    }
}
