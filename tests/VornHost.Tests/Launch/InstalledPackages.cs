using Vorn.Content.Verify;

namespace VornHost.Tests.Launch;

/// <summary>Steps shared by the signed and hostile content tests: a fresh install of the host package, and a check that a package's installed files match its listing.</summary>
internal static class InstalledPackages
{
    public static UpdateEnv Installed(DemoContent demo, string url)
    {
        var env = new UpdateEnv(demo, url);
        env.Run(env.Controller.InitGame);
        return env;
    }

    public static void AssertInstalled(UpdateEnv env, string package)
    {
        VerifyResult result = PackageVerifier.Verify(env.DataFolder, package);
        Assert.True(result.AllMatch, string.Join("\n", result.Issues));
    }
}
