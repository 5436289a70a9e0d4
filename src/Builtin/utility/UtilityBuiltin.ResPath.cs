using SceneFile = Ember.Engine.Templates.SceneFile;
using Template = Ember.Engine.Templates.Template;

public static partial class UtilityBuiltin
{
    /// <summary>
    /// Asset paths for the framework's resource manager, from short names. The argument goes in unchecked:
    /// these name assets inside the release, never files on disk.
    /// </summary>
    public static class ResPath
    {
        // Object templates (the engine's .tmpl files) sit in one folder beside the other asset kinds.
        const string TemplateFolder = "Templates";
        const string Root = "Assets/AAAGame/";

        /// <summary>
        /// Joins the pieces with the platform's path rules (empty pieces skipped, a rooted piece replaces what
        /// came before), then turns every "\" into "/". A null piece is an error.
        /// </summary>
        public static string GetCombinePath(params string[] args)
        {
            ArgumentNullException.ThrowIfNull(args);
            return Path.Combine(args).Replace('\\', '/');
        }

        public static string GetDataTablePath(string name) => $"{Root}DataTable/{name}.txt";

        /// <summary>The caller passes the file name with its extension.</summary>
        public static string GetSoundPath(string name) => $"{Root}Audio/{name}";

        public static string GetScenePath(string name) => $"{Root}Scene/{name}{SceneFile.Extension}";

        public static string GetEntityPath(string name) => $"{Root}{TemplateFolder}/Entity/{name}{Template.Extension}";

        public static string GetUIFormPath(string v) => $"{Root}{TemplateFolder}/UI/{v}{Template.Extension}";

        /// <summary>The caller passes the file name with its extension.</summary>
        public static string GetTexturePath(string fileName) => $"{Root}Textures/{fileName}";

        /// <summary>The caller passes the file name with its extension.</summary>
        public static string GetSpritesPath(string fileName) => $"{Root}Sprites/{fileName}";

        public static string GetConfigPath(string v) => $"{Root}Config/{v}.txt";

        public static string GetScriptableConfigPath(string v) => $"{Root}Config/{v}.asset";

        public static string GetTemplatePath(string v) => $"{Root}{TemplateFolder}/{v}{Template.Extension}";

        public static string GetLanguagePath(string v) => $"{Root}Language/{v}.json";

        public static string GetMaterialPath(string v) => $"{Root}Material/{v}.mat";

        public static string GetHotfixDll(string dllName) => $"Assets/HotUpdateDlls/{dllName}.bytes";
    }
}
