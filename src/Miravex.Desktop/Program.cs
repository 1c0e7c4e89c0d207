using System.Globalization;
using Miravex.AppFrame;
using Miravex.Composition;
using Miravex.Platform;
using Miravex.Platform.AR;

namespace Miravex.Desktop;

public static class Program
{
    internal sealed class Arguments
    {
        public int Frames;
        public string? Screenshot;
        public int Width = 540, Height = 960;
        /// <summary>The one screen to show (--screen NAME); empty when --screen came without a name.</summary>
        public string? Screen;
        /// <summary>The experience to play in the standalone player (--play ID).</summary>
        public string? Play;
        /// <summary>A received link (a web address as the program's argument).</summary>
        public string? Link;
        /// <summary>Data folder (--data FOLDER); null uses the user's.</summary>
        public string? Data;
        /// <summary>Root of services another instance runs (--services URL); null starts the embedded ones.</summary>
        public string? Services;
        public bool Help;
        public string? Error;
    }

    public const string Usage =
        "Usage: Miravex.Desktop [--screen NAME | --play ID] [--frames N] [--screenshot FILE] [--width W] [--height H]\n" +
        "                       [--data FOLDER] [--services URL] [LINK]\n" +
        "  LINK               a received link (meeting invitation, experience): opened once someone is signed in;\n" +
        "                     with a program already running on the data folder, handed to it\n" +
        "  --data FOLDER      the data folder (preferences, caches, meetings); one per running instance\n" +
        "  --services URL     use the services of another instance (its address, as its log shows) instead of\n" +
        "                     starting them here\n" +
        "  --screen NAME      show one screen, panel or popup alone (without a name: list them)\n" +
        "  --play ID          play an experience slide by slide, signed in as a guest (a template or test\n" +
        "                     experience of the content store, for example " + PlayExample + ")\n" +
        "  --frames N         run N frames, then exit\n" +
        "  --screenshot FILE  save the window as a PNG after the last frame (120 frames unless --frames is given)\n" +
        "  --width W, --height H  window size in pixels (default 540 x 960)";

    public const string PlayExample = "MiravexTest_MixedMedia";

    internal static Arguments Parse(string[] args)
    {
        var a = new Arguments();
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            if (name is "-h" or "--help") { a.Help = true; continue; }
            if (!name.StartsWith("--", StringComparison.Ordinal) && Uri.TryCreate(name, UriKind.Absolute, out var link) && (link.Scheme == "https" || link.Scheme == "http"))
            {
                a.Link = name;
                continue;
            }
            if (name is "--data" or "--services")
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) { a.Error = name + " needs a value."; return a; }
                if (name == "--data") a.Data = args[++i];
                else if (Uri.TryCreate(args[++i], UriKind.Absolute, out var root) && (root.Scheme == "http" || root.Scheme == "https")) a.Services = root.ToString();
                else { a.Error = "--services needs a web address."; return a; }
                continue;
            }
            if (name is not ("--frames" or "--screenshot" or "--width" or "--height" or "--screen" or "--play"))
            {
                a.Error = $"Unknown argument: {name}";
                return a;
            }
            if (name == "--screen")
            {
                bool named = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal);
                a.Screen = named ? args[++i] : "";
                continue;
            }
            if (i + 1 >= args.Length)
            {
                a.Error = $"{name} needs a value.";
                return a;
            }
            string value = args[++i];
            if (name == "--play")
            {
                if (string.IsNullOrWhiteSpace(value) || value.StartsWith("--", StringComparison.Ordinal))
                {
                    a.Error = "--play needs the id of an experience.";
                    return a;
                }
                a.Play = value;
                continue;
            }
            if (name == "--screenshot")
            {
                if (string.IsNullOrWhiteSpace(value)) { a.Error = "--screenshot needs a file name."; return a; }
                a.Screenshot = value;
                continue;
            }
            if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > 1_000_000)
            {
                a.Error = $"{name} needs a positive whole number, not \"{value}\".";
                return a;
            }
            switch (name)
            {
                case "--frames": a.Frames = n; break;
                case "--width": a.Width = Math.Min(n, 16384); break;
                case "--height": a.Height = Math.Min(n, 16384); break;
            }
        }
        if (a.Screen != null && a.Play != null) a.Error = "--screen and --play cannot be used together.";
        if (a.Screenshot != null && a.Frames == 0) a.Frames = 120;
        return a;
    }

    public static int Main(string[] args)
    {
        var a = Parse(args);
        if (a.Help) { Console.WriteLine(Usage); return 0; }
        if (a.Error != null)
        {
            Console.Error.WriteLine(a.Error);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        ScreenEntry? screen = null;
        if (a.Screen != null)
        {
            screen = AppScreens.Registry.Find(a.Screen);
            if (screen == null)
            {
                var output = a.Screen.Length == 0 ? Console.Out : Console.Error;
                if (a.Screen.Length > 0) output.WriteLine($"No screen is named \"{a.Screen}\".");
                output.WriteLine(ScreenList());
                return a.Screen.Length == 0 ? 0 : 2;
            }
        }

        if (a.Link != null && screen == null)
        {
            var folder = a.Data ?? new ApplicationServices().PersistentDataPath;
            if (Services.LinkSocket.TrySend(folder, a.Link))
            {
                Console.WriteLine("The link went to the program already running.");
                return 0;
            }
        }

        Log.ConsoleEnabled = true;
        using var host = new DesktopHost(new DesktopOptions { Width = a.Width, Height = a.Height, DataPath = a.Data },
            new IOverlayDrawer[] { new Ui.UiOverlayDrawer() }, Ui.RaylibAudioOutput.Open());
        try { Log.OpenFile(Path.Combine(host.Engine.App.PersistentDataPath, "logs", "miravex.log")); }
        catch (Exception ex) { Log.Failure("Program.OpenLogFile", ex); }
        Log.Info($"{host.Engine.App.ProductName} {host.Engine.App.Version} starting.");

        if (!host.Open())
        {
            Console.Error.WriteLine("Could not open a window. Without a display, start it with ./run (it uses xvfb-run).");
            return 1;
        }

        Services.LinkSocket? linkSocket = null;
        if (screen != null) ShowAlone(host.Engine, screen);
        else
        {
            // the services start beside the splash; the scenes after it wait for them. A failure to start is
            // logged and the application still runs: every backend request then reports that it cannot connect
            if (a.Services != null)
            {
                try { Services.EmbeddedServices.UseOther(a.Services); }
                catch (Exception ex) { Log.Failure("Program.StartServices", ex); }
            }
            else Services.EmbeddedServices.StartInBackground(host.Engine.App.PersistentDataPath);
            AppComposition.Register(host.Engine, Services.EmbeddedServices.WaitUntilStarted);
            // the simulated phone asks for the camera the first time the AR view opens, as a phone does, and
            // the answer holds at later starts
            Miravex.Editor.CameraPermissionMemory.Attach(ARDevice.Of(host.Engine));
            if (a.Play != null)
            {
                Services.EmbeddedServices.WaitUntilStarted();
                StartPlayer(host, a.Play);
            }
            else host.Engine.Scenes.LoadNow(0);
            var engine = host.Engine;
            linkSocket = Services.LinkSocket.Listen(engine.App.PersistentDataPath, l => engine.Post(() => Miravex.Collaboration.ReceivedLinks.Receive(l)));
            if (a.Link != null) engine.Post(() => Miravex.Collaboration.ReceivedLinks.Receive(a.Link));
        }

        bool shotOk = a.Screenshot == null;
        if (a.Frames > 0)
        {
            if (a.Frames > 1) host.Run(a.Frames - 1); // Run(0) would mean no limit
            if (!host.ShouldStop)
            {
                if (a.Screenshot != null) host.RequestScreenshot(a.Screenshot, ok => shotOk = ok);
                host.Step();
            }
            if (!shotOk) Console.Error.WriteLine($"The screenshot {a.Screenshot} was not saved.");
        }
        else host.Run();

        Log.Info("Closing.");
        linkSocket?.Dispose();
        if (screen == null) Services.EmbeddedServices.Stop();
        Log.CloseFile();
        return shotOk ? 0 : 1;
    }

    /// <summary>
    /// Opens the player's scene on the experience, after signing in as a guest so that its assets can be
    /// fetched; without a session the player still opens and shows what fails.
    /// </summary>
    internal static void StartPlayer(DesktopHost host, string experienceId)
    {
        ResourceManager.getInstance.SelectedExperienceID = experienceId;
        ResourceManager.getInstance.SelectedExperienceVersion = null;
        // the guest works in no tenant, whatever the remembered user chose
        Miravex.ExperienceScene.ExperienceDataInterfaceManager.BeginSessionOfItsOwn();
        SignInGuest(host);
        host.Engine.Scenes.LoadNow(SceneIndices.Player);
    }

    public const string PlayerGuestName = "Player guest";

    /// <summary>How many frames the player's guest sign-in may take: about half a minute at 60 frames a second.</summary>
    internal const int GuestSignInFrames = 1800;

    /// <summary>
    /// Signs in as a guest for this run through the account session, stepping the window until the session
    /// answers; false, with the reason logged, when it refused, the window closed or the frames ran out.
    /// </summary>
    internal static bool SignInGuest(DesktopHost host, int maxFrames = GuestSignInFrames)
    {
        bool? accepted = null;
        AppUserAuthServiceManager.SignInGuestForThisRun(PlayerGuestName, ok => accepted = ok);
        for (int frame = 0; accepted == null && frame < maxFrames && !host.ShouldStop; frame++)
        {
            host.Step();
            // a frame without the answer waits for the sockets' work instead of spinning
            if (accepted == null) host.Engine.Context.WaitForWork(TimeSpan.FromMilliseconds(16));
        }
        if (accepted == true) Log.Info("Signed in as a guest for the player.");
        else if (accepted == false) Log.Error("The guest sign-in was refused, so the player plays without a session.");
        else Log.Error("The guest sign-in did not answer in time, so the player plays without a session.");
        return accepted == true;
    }

    /// <summary>The registered screens, one name a line.</summary>
    internal static string ScreenList() =>
        "Screens (./run --screen NAME):\n" + string.Join("\n", AppScreens.Registry.Names.Select(n => "  " + n));

    /// <summary>An empty scene with the one screen in it, shown with sample content; returns its controller.</summary>
    internal static Component? ShowAlone(Engine engine, ScreenEntry screen)
    {
        const int sceneIndex = 0;
        Component? controller = null;
        engine.Scenes.Register(sceneIndex, "Screen " + screen.Name, _ => controller = AppComposition.BuildAlone(screen));
        engine.Scenes.LoadNow(sceneIndex);
        return controller;
    }
}
