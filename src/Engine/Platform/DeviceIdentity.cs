using System;

namespace Tinderloft.Engine;

/// The desktop's device id: a random id made on the first run and kept in the persistent settings,
/// so every install (every data folder) has its own and a restart keeps it.
public static class DeviceIdentity
{
    public const string Key = "Tinderloft.DeviceId";

    public static string LoadOrCreate(Settings settings)
    {
        var id = settings.GetString(Key, null);
        if (string.IsNullOrEmpty(id))
        {
            id = Guid.NewGuid().ToString("N");
            settings.SetString(Key, id);
        }
        return id;
    }
}
