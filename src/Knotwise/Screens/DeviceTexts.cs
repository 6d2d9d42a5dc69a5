namespace Knotwise.Screens;

/// <summary>The texts the feedback mail gives about the machine; tests give their own.</summary>
public interface IDeviceTexts
{
    /// <summary>The operating system's own description.</summary>
    string OperatingSystem { get; }

    /// <summary>Maker and model, separated by a space.</summary>
    string Model { get; }
}

/// <summary>This machine: the runtime's OS description, and vendor and product as the kernel's DMI data names them.</summary>
public sealed class MachineDeviceTexts : IDeviceTexts
{
    public const string UnknownModel = "Unknown Desktop";

    public static IDeviceTexts Current { get; set; } = new MachineDeviceTexts();

    private readonly string _dmiFolder;

    public MachineDeviceTexts(string dmiFolder = "/sys/class/dmi/id") => _dmiFolder = dmiFolder;

    public string OperatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    public string Model
    {
        get
        {
            var vendor = Read("sys_vendor");
            var product = Read("product_name");
            return vendor.Length > 0 && product.Length > 0 ? vendor + " " + product : UnknownModel;
        }
    }

    // Read when a mail is written, never per frame; a few dozen bytes at most.
    private string Read(string name)
    {
        try
        {
            var text = File.ReadAllText(Path.Combine(_dmiFolder, name)).Trim();
            return text.Length <= 200 ? text : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return "";
        }
    }
}
