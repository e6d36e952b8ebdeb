using System.Diagnostics;

namespace Sandbox.Engine.Platform;

/// <summary>How a review operation ended.</summary>
public enum ReviewErrorCode
{
    /// <summary>It worked.</summary>
    NoError = 0,
    /// <summary>The platform offers no way to review the game.</summary>
    NoReviewService = 1,
    /// <summary>The review page's address is not one the platform will open.</summary>
    AddressRefused = 2,
    /// <summary>The platform could not start the review.</summary>
    LaunchFailed = 3,
}

/// <summary>The platform's review information, handed from a request to the launch it allows.</summary>
public sealed class ReviewInfo
{
    /// <summary>Makes review information for <paramref name="address"/>.</summary>
    public ReviewInfo(Uri address) => Address = address;

    /// <summary>Where the review is written.</summary>
    public Uri Address { get; }
}

/// <summary>An operation of the review service that may finish in a later frame.</summary>
public class ReviewOperation
{
    /// <summary>True once the operation has finished, well or badly.</summary>
    public bool IsDone { get; private set; }

    /// <summary>How it ended; meaningful once <see cref="IsDone"/>.</summary>
    public ReviewErrorCode Error { get; private set; }

    /// <summary>Finishes the operation with <paramref name="error"/>.</summary>
    public void Complete(ReviewErrorCode error)
    {
        Error = error;
        IsDone = true;
    }
}

/// <summary>An operation of the review service with a result.</summary>
public sealed class ReviewOperation<T> : ReviewOperation where T : class
{
    /// <summary>The result, set when the operation ended without error.</summary>
    public T? Result { get; private set; }

    /// <summary>Finishes the operation successfully with <paramref name="result"/>.</summary>
    public void Complete(T result)
    {
        Result = result;
        Complete(ReviewErrorCode.NoError);
    }
}

/// <summary>The two steps of an in-app review: ask for a review flow, then launch it.</summary>
public interface IReviewManager
{
    /// <summary>Asks for a review flow; its result is what <see cref="LaunchReviewFlow"/> needs.</summary>
    ReviewOperation<ReviewInfo> RequestReviewFlow();

    /// <summary>Shows the review to the player.</summary>
    ReviewOperation LaunchReviewFlow(ReviewInfo info);
}

/// <summary>The platform's in-app review service.</summary>
public interface IReviewService
{
    /// <summary>A fresh manager for one review flow.</summary>
    IReviewManager CreateManager();
}

/// <summary>Starts programs for the desktop review; replaced in tests so nothing really starts.</summary>
public interface IProcessStarter
{
    /// <summary>The full path of <paramref name="program"/> when it can be started, else null.</summary>
    string? Find(string program);

    /// <summary>Starts the program described by <paramref name="info"/>; false when it could not.</summary>
    bool Start(ProcessStartInfo info);
}

/// <summary>Finds programs on PATH and starts them directly, never through a shell.</summary>
public sealed class SystemProcessStarter : IProcessStarter
{
    /// <inheritdoc/>
    public string? Find(string program)
    {
        if (Path.IsPathRooted(program)) return File.Exists(program) ? program : null;
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <inheritdoc/>
    public bool Start(ProcessStartInfo info)
    {
        try
        {
            using var p = Process.Start(info);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"could not start {info.FileName}: {e.Message}");
            return false;
        }
    }
}

/// <summary>
/// The desktop's review: the game's review page opened in the browser. The address is checked before anything
/// starts (absolute, http or https), and the system's opener gets it as a single argument, so nothing in the
/// address is ever read as a command.
/// </summary>
public sealed class DesktopReviewService : IReviewService
{
    private readonly string? _address;
    private readonly IProcessStarter _starter;

    /// <summary>Reviews at <paramref name="address"/>, starting the opener through <paramref name="starter"/>.</summary>
    public DesktopReviewService(string? address, IProcessStarter? starter = null)
    {
        _address = address;
        _starter = starter ?? new SystemProcessStarter();
    }

    /// <summary>The program that opens web addresses on this system.</summary>
    public static string OpenerProgram =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>The review page when <paramref name="address"/> is one we open, else null.</summary>
    public static Uri? Checked(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
            ? uri
            : null;

    /// <inheritdoc/>
    public IReviewManager CreateManager() => new Manager(this);

    private sealed class Manager(DesktopReviewService service) : IReviewManager
    {
        public ReviewOperation<ReviewInfo> RequestReviewFlow()
        {
            var op = new ReviewOperation<ReviewInfo>();
            var uri = Checked(service._address);
            if (uri is null)
            {
                Log.Warning($"the review page '{service._address}' is not an http or https address; no review is offered");
                op.Complete(ReviewErrorCode.AddressRefused);
            }
            else if (service._starter.Find(OpenerProgram) is null)
            {
                Log.Warning($"no {OpenerProgram} to open the review page with; no review is offered");
                op.Complete(ReviewErrorCode.NoReviewService);
            }
            else op.Complete(new ReviewInfo(uri));
            return op;
        }

        public ReviewOperation LaunchReviewFlow(ReviewInfo info)
        {
            var op = new ReviewOperation();
            var opener = service._starter.Find(OpenerProgram);
            if (Checked(info.Address.AbsoluteUri) is null || opener is null)
            {
                op.Complete(ReviewErrorCode.LaunchFailed);
                return op;
            }
            var start = new ProcessStartInfo { FileName = opener, UseShellExecute = false };
            start.ArgumentList.Add(info.Address.AbsoluteUri);
            op.Complete(service._starter.Start(start) ? ReviewErrorCode.NoError : ReviewErrorCode.LaunchFailed);
            return op;
        }
    }
}
