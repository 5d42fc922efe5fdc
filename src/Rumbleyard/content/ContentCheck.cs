using System.IO;

namespace Rumbleyard.Content;

/// <summary>The content check of the command line: loads the catalogue, prints a summary or every fault.</summary>
public static class ContentCheck
{
    public static int Run(TextWriter output, TextWriter errors, string? folder = null)
    {
        try
        {
            var c = CatalogueLoader.Load(folder ?? CatalogueLoader.DefaultFolder);
            output.WriteLine("content is sound:");
            foreach (var line in c.Summary()) output.WriteLine("  " + line);
            return 0;
        }
        catch (CatalogueException e)
        {
            errors.WriteLine(e.Message);
            return 1;
        }
    }
}
