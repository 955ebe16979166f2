namespace Ostrel.Game.Tests;

/// <summary>The game's files in a temporary directory used as a data directory.</summary>
internal static class DataDirectory
{
    extension(TempDirectory dir)
    {
        /// <summary>The save file's path in this directory.</summary>
        public string SaveFile => dir.Path + GameData.FILENAME;
    }
}
