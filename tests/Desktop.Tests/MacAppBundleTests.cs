/*
 * Builds a fake publish folder in a temporary directory, runs the real packaging targets on it
 * through a small generated MSBuild project, and inspects the bundle that results. The order
 * matters: the input files and the project must exist before dotnet starts, and its exit code is
 * checked first, so that a failed build reports its own output instead of a missing file.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Xml.Linq;

namespace Desktop.Tests;

/// <summary>The step of the macOS publish that makes Quorvel.app, run by MSBuild on a folder that stands for a published one.</summary>
public sealed class MacAppBundleTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("quorvel-bundle-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The compiler fills in the path of this source file, so the result does not depend on the
    /// working directory; it does depend on this file staying two folders below the root that holds
    /// src.
    /// </summary>
    static string Desktop([CallerFilePath] string here = "") => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "src", "Desktop"));

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_published_folder_becomes_an_app_bundle_with_its_plist_program_libraries_and_icon()
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are checked on Unix");
        var published = Directory.CreateDirectory(Path.Combine(dir, "published")).FullName;
        File.WriteAllText(Path.Combine(published, "Quorvel"), "program");
        // Mode 755: 111 gives the owner read, write and execute, each 101 gives group and others
        // read and execute. The owner's execute bit is looked for again in the bundle.
        File.SetUnixFileMode(Path.Combine(published, "Quorvel"), (UnixFileMode)0b111_101_101);
        File.WriteAllText(Path.Combine(published, "libSDL2-2.0.0.dylib"), "library");
        File.WriteAllText(Path.Combine(published, "Quorvel.dll"), "assembly");
        Directory.CreateDirectory(Path.Combine(published, "runtimes", "osx"));
        File.WriteAllText(Path.Combine(published, "runtimes", "osx", "extra.dylib"), "nested");
        var project = Path.Combine(dir, "bundle.proj");
        // Publish is empty here, so whatever happens to the folder comes from the imported
        // targets.
        File.WriteAllText(project, $"""
            <Project>
              <PropertyGroup>
                <RuntimeIdentifier>osx-arm64</RuntimeIdentifier>
                <PublishDir>{published}/</PublishDir>
                <VersionPrefix>2.3.4</VersionPrefix>
              </PropertyGroup>
              <Import Project="{Path.Combine(Desktop(), "Packaging", "MacAppBundle.targets")}" />
              <Target Name="Publish" />
            </Project>
            """);

        // Without node reuse no MSBuild worker process stays behind after the build.
        var msbuild = Process.Start(new ProcessStartInfo("dotnet", ["msbuild", project, "-t:Publish", "-nologo", "-v:m", "-nodeReuse:false"])
        { RedirectStandardOutput = true, RedirectStandardError = true })!;
        string output = msbuild.StandardOutput.ReadToEnd() + msbuild.StandardError.ReadToEnd();
        msbuild.WaitForExit();
        Assert.True(msbuild.ExitCode == 0, output);

        var contents = Path.Combine(published, "Quorvel.app", "Contents");
        // The bundle must be the only entry left: the loose files are moved into it, not copied.
        Assert.Equal(["Quorvel.app"], Directory.GetFileSystemEntries(published).Select(Path.GetFileName));
        Assert.Equal(["Info.plist", "MacOS", "Resources"], Directory.GetFileSystemEntries(contents).Select(Path.GetFileName).Order());
        string macOS = Path.Combine(contents, "MacOS");
        // Ordinal order puts the capital Q before the lower-case l; a culture's order could put
        // the library first.
        Assert.Equal(["Quorvel", "Quorvel.dll", "libSDL2-2.0.0.dylib", "runtimes"], Directory.GetFileSystemEntries(macOS).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("nested", File.ReadAllText(Path.Combine(macOS, "runtimes", "osx", "extra.dylib")));
        Assert.True(File.GetUnixFileMode(Path.Combine(macOS, "Quorvel")).HasFlag(UnixFileMode.UserExecute), "the program is no longer executable");
        Assert.Equal(File.ReadAllBytes(Path.Combine(Desktop(), "Icons", "Quorvel.icns")), File.ReadAllBytes(Path.Combine(contents, "Resources", "Quorvel.icns")));

        var plist = XDocument.Load(Path.Combine(contents, "Info.plist"), LoadOptions.None);
        var dict = plist.Root!.Element("dict")!.Elements().ToList();
        // A plist dict alternates keys and values, so elements 0 and 1 form the first pair, 2 and
        // 3 the second; a repeated key makes ToDictionary throw.
        var values = Enumerable.Range(0, dict.Count / 2).ToDictionary(i => dict[2 * i].Value, i => dict[2 * i + 1]);
        Assert.Equal("org.quorvel.Quorvel", values["CFBundleIdentifier"].Value);
        Assert.Equal("Quorvel", values["CFBundleName"].Value);
        Assert.Equal("Quorvel", values["CFBundleExecutable"].Value);
        Assert.Equal("Quorvel.icns", values["CFBundleIconFile"].Value);
        Assert.Equal("APPL", values["CFBundlePackageType"].Value);
        Assert.Equal(("2.3.4", "2.3.4"), (values["CFBundleShortVersionString"].Value, values["CFBundleVersion"].Value));
        Assert.Matches(@"^\d+\.\d+$", values["LSMinimumSystemVersion"].Value);
        // A plist boolean is an empty element named true or false, so its name is compared, not
        // its text.
        Assert.Equal("true", values["NSHighResolutionCapable"].Name.LocalName);
    }
}
