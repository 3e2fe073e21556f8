// dotnet run -c Release --project tools/ArtExport -- DIR
if (args.Length != 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("Usage: ArtExport DIR   (writes every picture as PNG and every sound as WAV into DIR)");
    // Exit code 2 marks wrong usage, as distinct from 1 for a failed write.
    return 2;
}
try
{
    // Only I/O and access errors are reported briefly; any other exception ends the run unhandled.
    Quorvel.Art.ArtExport.WriteAll(args[0]);
    return 0;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"ArtExport: cannot write into {args[0]}: {e.Message}");
    return 1;
}
