using Vorn.App;

// The player executable: parses options, makes the player and runs the first scene.
PlayerCommandLine options;
try
{
    options = PlayerCommandLine.Parse(args);
}
catch (ArgumentException ex)
{
    Console.Error.WriteLine("vorn-host: " + ex.Message);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(PlayerCommandLine.HelpText);
    return 0;
}
return PlayerRunner.Run(options);
