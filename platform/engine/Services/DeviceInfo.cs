using System.Security.Cryptography;
using System.Text;

namespace Zorvane.Engine;

/// <summary>What the game may know of the device it runs on.</summary>
public static class DeviceInfo
{
    private static readonly Lazy<string> s_uniqueIdentifier = new(ComputeUniqueIdentifier);

    /// <summary>
    /// A stable id of this device and user: a hash of the machine's id and the user name, so the machine id itself
    /// never leaves the process.
    /// </summary>
    public static string UniqueIdentifier => s_uniqueIdentifier.Value;

    private static string ComputeUniqueIdentifier()
    {
        var machine = "";
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(path))
                {
                    machine = File.ReadAllText(path).Trim();
                    break;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        if (machine.Length == 0)
            machine = Environment.MachineName;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("zorvane|" + machine + "|" + Environment.UserName));
        return Convert.ToHexStringLower(hash.AsSpan(0, 16));
    }
}
