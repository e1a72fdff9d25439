namespace Cellbreak.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopOptions options;
        try { options = DesktopOptions.Parse(args); }
        catch (OptionsException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.Write(DesktopOptions.Usage);
            return 2;
        }
        if (options.ShowHelp) { Console.Write(DesktopOptions.Usage); return 0; }
        if (options.VerifyImage != null)
        {
            var (ok, message) = ImageCheck.Verify(options.VerifyImage);
            (ok ? Console.Out : Console.Error).WriteLine(message);
            return ok ? 0 : 1;
        }
        DesktopHost host;
        try { host = new DesktopHost(options); }
        catch (OptionsException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        using (host) return host.Run();
    }
}
