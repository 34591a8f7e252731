namespace FieldDay.Desktop;

public static class Program
{
    public static int Main(string[] args)
        => Launcher.Run(args, Environment.GetEnvironmentVariable, Console.Out, Console.Error);
}
