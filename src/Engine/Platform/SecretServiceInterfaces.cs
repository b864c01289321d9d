/*
 * Declares D-Bus proxies that Tmds.DBus implements at run time. Methods map to remote members by
 * name without the Async suffix, and parameters and tuple fields map to the wire signature by type
 * and order, so reordering them breaks the call. The session path from OpenSessionAsync goes into
 * GetSecretsAsync and into the secret handed to CreateItemAsync.
 */
using Tmds.DBus;

namespace DrumPractice.Engine;

// The parts of the freedesktop Secret Service API the login key uses. Public because the
// D-Bus library makes its proxies in an assembly of its own.

[DBusInterface("org.freedesktop.Secret.Service")]
public interface ISecretService : IDBusObject
{
    Task<(object output, ObjectPath result)> OpenSessionAsync(string algorithm, object input);
    Task<(ObjectPath[] unlocked, ObjectPath[] locked)> SearchItemsAsync(IDictionary<string, string> attributes);
    Task<(ObjectPath[] unlocked, ObjectPath prompt)> UnlockAsync(ObjectPath[] objects);
    Task<IDictionary<ObjectPath, (ObjectPath session, byte[] parameters, byte[] value, string contentType)>> GetSecretsAsync(ObjectPath[] items, ObjectPath session);
    Task<ObjectPath> ReadAliasAsync(string name);
}

[DBusInterface("org.freedesktop.Secret.Collection")]
public interface ISecretCollection : IDBusObject
{
    Task<(ObjectPath item, ObjectPath prompt)> CreateItemAsync(IDictionary<string, object> properties,
        (ObjectPath session, byte[] parameters, byte[] value, string contentType) secret, bool replace);
}

[DBusInterface("org.freedesktop.Secret.Prompt")]
public interface ISecretPrompt : IDBusObject
{
    Task PromptAsync(string windowId);
    /// <summary>
    /// Binds to the Completed signal; subscribe before calling PromptAsync, or a quick answer can
    /// be missed.
    /// </summary>
    Task<IDisposable> WatchCompletedAsync(Action<(bool dismissed, object result)> handler, Action<Exception>? onError = null);
}

[DBusInterface("org.freedesktop.Secret.Session")]
public interface ISecretSession : IDBusObject
{
    Task CloseAsync();
}
