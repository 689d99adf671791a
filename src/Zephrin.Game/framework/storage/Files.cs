using System.Text;
using Vantor;
using Zephrin.Engine;

namespace Vantor
{
    /// <summary>Where the game keeps its files.</summary>
    public static class PathConfig
    {
        public const string LEVEL_COMPONENT_NAME = "LevelComponent.txt";
        public const string NO_SUFFIX_LEVEL_COMPONENT_NAME = "LevelComponent";
        public const string PLAYER_SAVE_TXT_NAME = "PlayerInfo.txt";
        public static string PLAYER_SAVE_DIRECTORY => Zephrin.Engine.Application.persistentDataPath + "/PlayerInfo/";
        public static string GET_FULL_PLAYER_PATH => PLAYER_SAVE_DIRECTORY + PLAYER_SAVE_TXT_NAME;
    }

    /// <summary>Plain file operations. Writes replace the file in one atomic step and keep the
    /// previous copy as NAME.bak.</summary>
    public static class FileHelper
    {
        /// <summary>Writes the text to directory + name (the directory ends with "/"), also an empty text.</summary>
        public static void SaveFile(string directory, string name, string text)
        {
            Directory.CreateDirectory(directory);
            AtomicFile.WriteAllText(directory + name, text ?? "");
        }

        /// <summary>The file's text, or null (with a log line) when it does not exist.</summary>
        public static string? GetFileContent(string path)
        {
            if (!File.Exists(path))
            {
                Zephrin.Engine.Log.Info("当前路径未找到!" + path);
                return null;
            }
            return File.ReadAllText(path);
        }

        /// <summary>
        /// Reads a save that must pass <paramref name="isValid"/>. When the file is missing or
        /// damaged the last good copy (NAME.bak) is used and restored; a damaged file is kept beside
        /// as NAME.bad-TIMESTAMP, never deleted, and one log line names it. Null when neither reads.
        /// </summary>
        public static string? GetValidFileContent(string path, Func<string, bool> isValid, string what)
            => AtomicFile.ReadWithRecovery(path, isValid, what);

        public static void DeleteFile(string path)
        {
            if (File.Exists(path)) File.Delete(path);
        }
    }

    public static class TxtJsonHelper
    {
        public static T? GetJsonClass<T>(string path)
        {
            Zephrin.Engine.Log.Info("Json文件地址:" + path);
            var text = FileHelper.GetFileContent(path);
            Zephrin.Engine.Log.Info("GetJsonClass:" + text);
            return string.IsNullOrEmpty(text) ? default : Json2Class<T>(text);
        }

        public static T? Json2Class<T>(string json) => Utility.Serialization.Deserialize_Json_ContentOnly<T>(json);
        public static string Class2Json<T>(T record) => Utility.Serialization.Serialize_Json_ContentOnly(record);
    }

    public static partial class Tools
    {
        /// <summary>
        /// Saves a record as plain JSON after checking that it reads back. The file is replaced in
        /// one atomic step — a crash during the write leaves the previous save intact — and the
        /// previous save stays as NAME.bak for <see cref="FileHelper.GetValidFileContent"/>.
        /// </summary>
        public static void SaveArchive<T>(T record, string directory, string name)
        {
            var text = Utility.Serialization.Serialize_Json_ContentOnly(record);
            if (string.IsNullOrEmpty(text) || text == "null")
            {
                Zephrin.Engine.Log.Error("保存的数据为空,不能进行保存!");
                return;
            }
            try
            {
                var back = Utility.Serialization.Deserialize_Json_ContentOnly<T>(text);
                if (back == null)
                {
                    Zephrin.Engine.Log.Error("保存失败!!");
                    return;
                }
                FileHelper.SaveFile(directory, name, text);
            }
            catch (System.Exception e)
            {
                Zephrin.Engine.Log.Error("保存出现异常:" + e);
            }
        }

        public static string GetPlatformPath_StreamingAssetsFile() => Zephrin.Engine.Application.streamingAssetsPath + "/";
        public static string GetPlatformPath_StreamingAssetsFile(string name) => GetPlatformPath_StreamingAssetsFile() + name;
    }
}

namespace Zyn
{
    public interface IFileManager
    {
        void SaveFile(string name, string text);
        void SaveFile(string path, byte[] bytes);
        string GetFileContent(string name);
        string GetSavePath();
    }

    /// <summary>The save folder (data folder + "/SaveData/") and its files (also <c>GI.FileMgr</c>).</summary>
    public sealed class FileManager : IFileManager
    {
        FileManager() { GetSavePath(); }

        public static FileManager Instance => WorldSingleton.Get(() => new FileManager());

        /// <summary>The save folder, created when missing.</summary>
        public string GetSavePath()
        {
            var dir = Path.GetFullPath(Zephrin.Engine.Application.persistentDataPath + "/SaveData/");
            Directory.CreateDirectory(dir);
            return dir;
        }

        /// <summary>Creates the file empty when missing; writes the text only when it is not empty.</summary>
        public void SaveFile(string name, string text)
            => SaveFile(Path.Combine(GetSavePath(), name), Encoding.UTF8.GetBytes(text ?? ""));

        /// <summary>The same with a full path and bytes.</summary>
        public void SaveFile(string path, byte[] bytes)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            if (bytes is { Length: > 0 }) AtomicFile.WriteAllBytes(path, bytes);
            else if (!File.Exists(path)) File.WriteAllBytes(path, Array.Empty<byte>());
        }

        /// <summary>The file's text, or "" when it does not exist.</summary>
        public string GetFileContent(string name)
        {
            var path = Path.Combine(GetSavePath(), name);
            return File.Exists(path) ? File.ReadAllText(path) : "";
        }

        /// <summary>A save-folder file that must pass <paramref name="isValid"/>, with the
        /// last-good-copy fallback of <see cref="FileHelper.GetValidFileContent"/>; "" when none reads.</summary>
        public string GetValidFileContent(string name, Func<string, bool> isValid, string what)
            => FileHelper.GetValidFileContent(Path.Combine(GetSavePath(), name), isValid, what) ?? "";
    }
}
