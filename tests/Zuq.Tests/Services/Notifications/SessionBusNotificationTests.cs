/*
 * Checks how desktop notifications behave with no session bus, with a bus that cannot be reached,
 * and with a real daemon on a private bus. The first two tests drive the sender directly and
 * compare what was logged; the third goes through the scheduling service with a hand-driven clock
 * and reads back what the daemon printed. NotificationDaemon must be used in order: Start, then
 * WaitForNotificationServiceAsync, which fills Address, then a sender built on that address. The
 * process's output callbacks add lines while the test polls them, so both sides lock the same
 * list.
 */
using System.Diagnostics;
using Quibly.Engine;
using Tmds.DBus.Protocol;
using ZUQ;
using Zuq.Tests.Core;

namespace Zuq.Tests.Services.Notifications;

public class SessionBusNotificationTests
{
    /// <summary>
    /// Bounds each wait separately, so the daemon test as a whole may take longer than ten seconds
    /// before it fails.
    /// </summary>
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task Without_a_session_bus_nothing_is_shown_and_it_is_said_once()
    {
        // The missing address is passed in as null, so the result does not depend on whether the
        // machine running the test has a session bus.
        var sender = new DBusNotificationSender(null);
        using var log = Log.Capture();

        Assert.Null(await sender.NotifyAsync(0, "bell", "title", "body"));
        Assert.Null(await sender.NotifyAsync(0, "bell", "title", "body"));
        // Closing and disposing come before the log is compared, so two notifications, a close and
        // a dispose must together leave exactly one line.
        await sender.CloseAsync(3);
        sender.Dispose();

        Assert.Equal(new[] { "Notifications: no session bus (DBUS_SESSION_BUS_ADDRESS is not set), desktop notifications are not shown" }, log.Infos);
        Assert.Empty(log.Warnings);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public async Task A_session_bus_that_cannot_be_reached_is_one_line_and_nothing_is_shown()
    {
        // The fresh GUID gives a socket path that nothing has created, so connecting to it fails
        // on any machine.
        string missing = Path.Combine(Path.GetTempPath(), "quibly-no-bus-" + Guid.NewGuid().ToString("N"));
        var sender = new DBusNotificationSender("unix:path=" + missing);
        using var log = Log.Capture();

        Assert.Null(await sender.NotifyAsync(0, "bell", "title", "body"));
        Assert.Null(await sender.NotifyAsync(0, "bell", "title", "body"));
        sender.Dispose();

        var line = Assert.Single(log.Infos);
        // The text between the parentheses is the reason for the failure and may differ between
        // systems, so just the two ends are compared.
        Assert.StartsWith("Notifications: the session bus could not be reached (", line);
        Assert.EndsWith("), desktop notifications are not shown", line);
        Assert.Empty(log.Warnings);
    }

    /// <summary>
    /// A notification due while the game is in the background reaches a real notification daemon on
    /// a private session bus, which prints what it received.
    /// </summary>
    [NotificationDaemonFact]
    public async Task A_due_notification_reaches_the_notification_daemon()
    {
        using var daemon = NotificationDaemon.Start();
        await daemon.WaitForNotificationServiceAsync(Wait);

        var clock = new ManualClock(TestSupport.Noon);
        var service = new DesktopLocalNotificationService(TestSupport.NewSave(), clock, new DBusNotificationSender(daemon.Address));
        using var log = Log.Capture();
        // Due one minute after the clock's present time. Advancing by exactly that minute makes
        // now equal to the due time, which Poll has to count as due.
        service.Schedule(new LocalNotification(1, "New coins", "The coin bird is back", "notify_icon", "1", clock.UtcNow.AddMinutes(1)));
        clock.Advance(TimeSpan.FromMinutes(1));
        service.Poll(appInForeground: false);
        Assert.True(service.WhenIdle().Wait(Wait), "the notification call did not finish");

        string printed = await daemon.WaitForOutputAsync("The coin bird is back", Wait);
        Assert.Contains("summary: 'New coins'", printed);
        Assert.Contains("body: 'The coin bird is back'", printed);
        Assert.Contains("appname: 'Quibly'", printed);
        Assert.Empty(log.Warnings);
        Assert.Empty(log.Infos);

        // Taking it away is accepted by the daemon as well.
        service.CancelAll();
        // CancelAll leaves a call to the daemon running, so a warning from it could arrive after
        // the check below if this wait were dropped.
        Assert.True(service.WhenIdle().Wait(Wait), "the close call did not finish");
        Assert.Empty(log.Warnings);
        service.Shutdown();
    }
}

/// <summary>Runs only where a private session bus and the notification daemon can be started (an X display is needed too).</summary>
public sealed class NotificationDaemonFactAttribute : FactAttribute
{
    /// <summary>
    /// Collects everything that is missing before setting Skip, so one run names it all: without
    /// dunst and DISPLAY the reason ends in both entries, joined by a comma. With nothing missing
    /// Skip stays null and the test runs.
    /// </summary>
    public NotificationDaemonFactAttribute()
    {
        var missing = new List<string>();
        foreach (var tool in new[] { "dbus-run-session", "dunst" })
        {
            if (!NotificationDaemon.OnPath(tool))
                missing.Add(tool + " is not installed");
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            missing.Add("no X display (run the tests under xvfb-run)");
        if (missing.Count > 0)
            Skip = "needs a private session bus with a notification daemon: " + string.Join(", ", missing);
    }
}

/// <summary>
/// dunst on a private session bus (dbus-run-session), printing each notification it receives. The
/// bus's address is the first line of its output. Disposing ends the whole process tree.
/// </summary>
sealed class NotificationDaemon : IDisposable
{
    readonly Process m_process;
    readonly string m_configHome;
    /// <summary>
    /// Guarded by locking the list itself, since lines are added from the process's output callback
    /// while the test reads them.
    /// </summary>
    readonly List<string> m_lines = new();
    /// <summary>
    /// Completed by the first output line. Continuations run asynchronously so that the awaiting
    /// test code does not run inside the output callback and hold up the lines that follow.
    /// </summary>
    readonly TaskCompletionSource<string> m_address = new(TaskCreationOptions.RunContinuationsAsynchronously);

    NotificationDaemon(Process process, string configHome)
    {
        m_process = process;
        m_configHome = configHome;
    }

    /// <summary>
    /// Empty until WaitForNotificationServiceAsync has received the first line, so build a sender
    /// after that call.
    /// </summary>
    public string Address { get; private set; } = "";

    /// <summary>
    /// An unset PATH counts as empty and gives false. Empty entries are skipped because combining
    /// one with the tool's name would look in the current directory.
    /// </summary>
    public static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, tool)));

    public static NotificationDaemon Start()
    {
        // An empty configuration folder, so the daemon runs with its defaults whatever the machine has.
        string configHome = Directory.CreateTempSubdirectory("quibly-dunst-").FullName;
        var info = new ProcessStartInfo("dbus-run-session")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The shell prints the address before exec replaces it with dunst, which is what makes the
        // address the first line. The script is passed as a single argument, so it needs no
        // further quoting.
        foreach (var arg in new[] { "--", "sh", "-c", "echo \"$DBUS_SESSION_BUS_ADDRESS\"; exec dunst -print" })
            info.ArgumentList.Add(arg);
        info.Environment["XDG_CONFIG_HOME"] = configHome;
        var process = new Process { StartInfo = info };
        var daemon = new NotificationDaemon(process, configHome);
        // Handlers are attached before reading begins, otherwise the address line could be lost.
        process.OutputDataReceived += (_, e) => daemon.OnLine(e.Data);
        // Error output is read and dropped, because a redirected pipe that nobody reads can fill
        // up and block the daemon.
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return daemon;
    }

    void OnLine(string? line)
    {
        // Null marks the end of the stream. If that comes before any line, the address task stays
        // open and the waiting test ends in a time-out.
        if (line == null)
            return;
        lock (m_lines)
            m_lines.Add(line);
        // Runs for each line, but the first one wins; SetResult would throw on the second.
        m_address.TrySetResult(line);
    }

    string Output()
    {
        lock (m_lines)
            return string.Join("\n", m_lines);
    }

    /// <summary>Waits until the bus is up and the daemon owns the notification service's name.</summary>
    public async Task WaitForNotificationServiceAsync(TimeSpan within)
    {
        var deadline = DateTime.UtcNow + within;
        Address = await m_address.Task.WaitAsync(within);
        using var connection = new DBusConnection(Address);
        await connection.ConnectAsync().AsTask().WaitAsync(within);
        // The bus accepts connections before the daemon has claimed its name, so a notification
        // sent right after connecting could come too early. Ownership is asked for before the
        // deadline is looked at, so at least one question is put.
        while (!await HasOwnerAsync(connection, "org.freedesktop.Notifications"))
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("the notification daemon did not take its name; it printed: " + Output());
            await Task.Delay(50);
        }
    }

    /// <summary>
    /// Asks the bus itself, which answers without calling or starting the service. The signature
    /// "s" has to match the single string written after the header, and the reply's body is one
    /// boolean.
    /// </summary>
    static Task<bool> HasOwnerAsync(DBusConnection connection, string name)
    {
        MessageBuffer message;
        using (var writer = connection.GetMessageWriter())
        {
            writer.WriteMethodCallHeader("org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", "NameHasOwner", "s", MessageFlags.None);
            writer.WriteString(name);
            message = writer.CreateMessage();
        }
        return connection.CallMethodAsync(message, static (Message m, object? _) => m.GetBodyReader().ReadBool(), null);
    }

    /// <summary>Everything printed once a line containing <paramref name="text"/> and the end of its block are in.</summary>
    public async Task<string> WaitForOutputAsync(string text, TimeSpan within)
    {
        var deadline = DateTime.UtcNow + within;
        while (true)
        {
            string output = Output();
            int at = output.IndexOf(text, StringComparison.Ordinal);
            // The daemon prints a notification over several lines, so finding the text is not
            // enough. The brace is searched for from the text onwards, which keeps closing braces
            // of earlier blocks from counting.
            if (at >= 0 && output.IndexOf('}', at) >= 0)
                return output;
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("the notification daemon did not print '" + text + "'; it printed: " + output);
            await Task.Delay(50);
        }
    }

    public void Dispose()
    {
        try
        {
            if (!m_process.HasExited)
            {
                // dbus-run-session has the bus and the daemon as children, so killing it alone
                // could leave them running. The wait keeps the folder from being deleted while
                // they still use it.
                m_process.Kill(entireProcessTree: true);
                m_process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // It ended on its own.
        }
        m_process.Dispose();
        try
        {
            // A folder that cannot be deleted is left behind, so that cleaning up does not fail a
            // test that passed.
            Directory.Delete(m_configHome, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
