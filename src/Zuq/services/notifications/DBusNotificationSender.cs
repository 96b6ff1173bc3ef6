using Quibly.Engine;
using Tmds.DBus.Protocol;

namespace ZUQ;

/// <summary>What the desktop's notification service is asked: show one notification, take one away.</summary>
public interface IDesktopNotificationSender : IDisposable
{
    /// <summary>
    /// Shows a notification (replacing the one the service knows by <paramref name="replacesId"/>,
    /// 0 for none) and gives the service's id for it, or null when nothing was shown.
    /// </summary>
    Task<uint?> NotifyAsync(uint replacesId, string icon, string summary, string body);

    Task CloseAsync(uint notificationId);
}

/// <summary>
/// The desktop notification service on the session bus (org.freedesktop.Notifications). The
/// connection is made once, at the first call, on the caller's pool thread. Without a session bus
/// (no address, or the connection fails) one information line is written and nothing is shown; a
/// failed call is one warning line.
/// </summary>
public sealed class DBusNotificationSender : IDesktopNotificationSender
{
    public const string APP_NAME = "Quibly";
    const string Service = "org.freedesktop.Notifications";
    const string ObjectPath = "/org/freedesktop/Notifications";
    const string Interface = "org.freedesktop.Notifications";
    static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(5);

    readonly string? m_address;
    readonly object m_lock = new();
    Task<DBusConnection?>? m_connect;
    bool m_disposed;

    /// <param name="address">The bus address; null or empty means there is no session bus.</param>
    public DBusNotificationSender(string? address) => m_address = address;

    /// <summary>Over the session bus the environment names (DBUS_SESSION_BUS_ADDRESS).</summary>
    public static DBusNotificationSender ForSessionBus() =>
        new(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"));

    public async Task<uint?> NotifyAsync(uint replacesId, string icon, string summary, string body)
    {
        var connection = await ConnectionAsync().ConfigureAwait(false);
        if (connection == null)
            return null;
        try
        {
            return await connection.CallMethodAsync(NotifyMessage(connection, replacesId, icon, summary, body),
                static (Message message, object? _) => message.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DBusExceptionBase or ObjectDisposedException)
        {
            Log.Warning("Notifications: the desktop notification could not be shown (" + Log.OneLine(e.Message) + ")");
            return null;
        }
    }

    public async Task CloseAsync(uint notificationId)
    {
        var connection = await ConnectionAsync().ConfigureAwait(false);
        if (connection == null)
            return;
        try
        {
            await connection.CallMethodAsync(CloseMessage(connection, notificationId)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DBusExceptionBase or ObjectDisposedException)
        {
            Log.Warning("Notifications: the desktop notification could not be taken away (" + Log.OneLine(e.Message) + ")");
        }
    }

    public void Dispose()
    {
        Task<DBusConnection?>? connect;
        lock (m_lock)
        {
            if (m_disposed)
                return;
            m_disposed = true;
            connect = m_connect;
        }
        if (connect == null)
            return;
        // A connection still being made is let go of when it is done.
        connect.ContinueWith(static t =>
        {
            if (t.IsCompletedSuccessfully)
                t.Result?.Dispose();
        }, TaskScheduler.Default);
    }

    Task<DBusConnection?> ConnectionAsync()
    {
        lock (m_lock)
        {
            if (m_disposed)
                return Task.FromResult<DBusConnection?>(null);
            return m_connect ??= Task.Run(ConnectAsync);
        }
    }

    async Task<DBusConnection?> ConnectAsync()
    {
        if (string.IsNullOrEmpty(m_address))
        {
            Log.Info("Notifications: no session bus (DBUS_SESSION_BUS_ADDRESS is not set), desktop notifications are not shown");
            return null;
        }
        var connection = new DBusConnection(m_address);
        try
        {
            await connection.ConnectAsync().AsTask().WaitAsync(ConnectTimeout).ConfigureAwait(false);
            return connection;
        }
        catch (Exception e)
        {
            connection.Dispose();
            Log.Info("Notifications: the session bus could not be reached (" + Log.OneLine(e.Message) + "), desktop notifications are not shown");
            return null;
        }
    }

    static MessageBuffer NotifyMessage(DBusConnection connection, uint replacesId, string icon, string summary, string body)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Interface, "Notify", "susssasa{sv}i", MessageFlags.None);
        writer.WriteString(APP_NAME);
        writer.WriteUInt32(replacesId);
        writer.WriteString(icon);
        writer.WriteString(summary);
        writer.WriteString(body);
        writer.WriteArray(Array.Empty<string>());
        writer.WriteDictionary(new Dictionary<string, VariantValue>());
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    static MessageBuffer CloseMessage(DBusConnection connection, uint notificationId)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Interface, "CloseNotification", "u", MessageFlags.None);
        writer.WriteUInt32(notificationId);
        return writer.CreateMessage();
    }
}
