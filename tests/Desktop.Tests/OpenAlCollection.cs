namespace Desktop.Tests;

/// <summary>
/// The tests that open the audio output in this process take turns: OpenAL's device and context
/// belong to the whole process, and two outputs opened at once from parallel tests could leave one
/// test's sources on a context that is not current, so that they never play.
/// </summary>
[CollectionDefinition(Name)]
public sealed class OpenAlCollection
{
    public const string Name = "OpenAL";
}
