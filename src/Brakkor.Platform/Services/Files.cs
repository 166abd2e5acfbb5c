namespace Brakkor.Platform.Services;

/// <summary>The few file operations the game needs; relative paths are inside the data folder.</summary>
public interface IFiles
{
    string DataFolder { get; }
    bool Exists(string path);

    /// <summary>Removes the file; a missing file is not an error.</summary>
    void Delete(string path);
}

public sealed class DataFiles(string dataFolder) : IFiles
{
    public string DataFolder { get; } = dataFolder;

    public bool Exists(string path) => File.Exists(Resolve(path));

    public void Delete(string path)
    {
        try
        {
            File.Delete(Resolve(path));
        }
        catch (DirectoryNotFoundException)
        {
            // The folder is gone, so the file is too.
        }
    }

    private string Resolve(string path) => Path.Combine(DataFolder, path);
}
