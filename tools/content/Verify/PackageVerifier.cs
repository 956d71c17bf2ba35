// Checks an installed package against its local listing in a data folder.
using Vorn.Content.Common;

namespace Vorn.Content.Verify;

/// <summary>What is wrong with one listed file.</summary>
public enum FileProblem
{
    /// <summary>The listed file is not on disk.</summary>
    Missing,
    /// <summary>The file's digest differs from the listing's.</summary>
    Differs,
    /// <summary>The listing path would leave the data folder; it is not opened.</summary>
    UnsafePath,
}

/// <summary>One listed file that does not match.</summary>
public readonly record struct VerifyIssue(string Path, FileProblem Problem, string Expected, string Actual);

/// <summary>Result of checking a package: how many entries were checked and what did not match.</summary>
public sealed record VerifyResult(int Checked, IReadOnlyList<VerifyIssue> Issues)
{
    /// <summary>True when every listed file is present with the listed digest.</summary>
    public bool AllMatch => Issues.Count == 0;
}

/// <summary>Compares the installed files of a package with its listing <c>PACKAGE.txt</c> in the data folder.</summary>
public static class PackageVerifier
{
    /// <summary>Checks every entry of the package's local listing. Throws <see cref="FileNotFoundException"/> when there is no listing.</summary>
    public static VerifyResult Verify(string dataDir, string package)
    {
        string listingPath = Path.Combine(dataDir, package + ".txt");
        if (!File.Exists(listingPath))
        {
            throw new FileNotFoundException("no listing for package '" + package + "' in " + dataDir, listingPath);
        }
        List<ListingEntry> entries = Listing.Parse(File.ReadAllText(listingPath, Listing.Utf8));
        List<VerifyIssue> issues = [];
        foreach (ListingEntry entry in entries)
        {
            if (!Listing.IsSafeRelativePath(entry.Path))
            {
                issues.Add(new VerifyIssue(entry.Path, FileProblem.UnsafePath, entry.Md5, ""));
                continue;
            }
            string file = Path.Combine(dataDir, entry.Path);
            if (!File.Exists(file))
            {
                issues.Add(new VerifyIssue(entry.Path, FileProblem.Missing, entry.Md5, ""));
                continue;
            }
            string actual = Md5.OfFile(file);
            if (!string.Equals(actual, entry.Md5, StringComparison.Ordinal))
            {
                issues.Add(new VerifyIssue(entry.Path, FileProblem.Differs, entry.Md5, actual));
            }
        }
        return new VerifyResult(entries.Count, issues);
    }

    /// <summary>Runs the check and prints each mismatch and a summary; returns the process exit code (0 only when all match).</summary>
    public static int Run(string dataDir, string package, TextWriter output, TextWriter error)
    {
        VerifyResult result;
        try
        {
            result = Verify(dataDir, package);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            error.WriteLine("vorn-content verify: " + exception.Message);
            return 2;
        }
        foreach (VerifyIssue issue in result.Issues)
        {
            output.WriteLine(issue.Problem switch
            {
                FileProblem.Missing => "missing: " + issue.Path,
                FileProblem.Differs => "differs: " + issue.Path + " (listing " + issue.Expected + ", file " + issue.Actual + ")",
                _ => "unsafe path: " + issue.Path,
            });
        }
        int missing = result.Issues.Count(i => i.Problem == FileProblem.Missing);
        int differing = result.Issues.Count(i => i.Problem == FileProblem.Differs);
        int unsafePaths = result.Issues.Count(i => i.Problem == FileProblem.UnsafePath);
        output.WriteLine($"{package}: {result.Checked} files checked, {missing} missing, {differing} differ" + (unsafePaths > 0 ? $", {unsafePaths} unsafe" : ""));
        return result.AllMatch ? 0 : 1;
    }
}
