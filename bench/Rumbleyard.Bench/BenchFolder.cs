/// <summary>A new, empty profile folder for one bench run, so no run reads what an earlier one saved.</summary>
internal static class BenchFolder
{
    public static string Fresh(string name)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"{name}-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }
}
