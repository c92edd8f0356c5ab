namespace Archery.Game.Platforms;

/// <summary>Opens an address in the platform's browser or store.</summary>
public interface IUrlOpener
{
    /// <summary>True when the address was handed to the platform; false when it was refused or could not be opened.</summary>
    bool Open(string? url);
}
