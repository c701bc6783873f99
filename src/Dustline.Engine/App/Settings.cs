using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using Dustline.Engine.Core;

namespace Dustline.Engine.App;

/// <summary>
/// The settings file, "settings.json" in the config folder: addresses, keys and switches the player or
/// the maker may change without a new build. Each setting is declared in code, with its default, by the
/// subsystem that uses it:
/// <code>
/// public static readonly Setting&lt;string&gt; PrivacyPolicyUrl =
///     Settings.Define("privacyPolicyUrl", "https://example.com/privacy", "Address of the privacy-policy page.");
/// </code>
/// and read through <see cref="Setting{T}.Value"/>.
/// </summary>
/// <remarks>
/// <para>The file is one JSON object from key to value; comments and trailing commas are allowed. A
/// missing file means every default. A value of the wrong type or out of range is reported once with a
/// warning that names the key and the file, and the default is used. Unknown keys are reported too (a
/// misspelt key would otherwise be ignored without a word). A file that is not valid JSON is reported
/// and every default used; the file is never written over.</para>
/// <para>Declarations are static fields; <see cref="Load"/> and <see cref="WriteDefaults"/> first run
/// the static initialisers of every type in the engine's assemblies (and those that use it) that declares
/// one, so every setting is known before the file is read: the types an assembly lists with
/// <see cref="DeclaresSettingsAttribute"/>, or every type of an assembly without the list. Keep such types'
/// static initialisers free of other work.</para>
/// </remarks>
public static class Settings
{
    /// <summary>Name of the settings file in the config folder.</summary>
    public const string FileName = "settings.json";

    private static readonly Dictionary<string, Setting> Declared = new(StringComparer.Ordinal);

    /// <summary>
    /// Held while settings are declared or the declared ones walked: a load declares the rest on its own thread
    /// while the caller goes on with the settings it asked for first (and may touch a type that declares more).
    /// </summary>
    private static readonly object DeclareGate = new();
    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>A settings file is a few KiB; anything far larger (a device, a log put there by mistake) is not read.</summary>
    private const int MaxFileBytes = 1 << 20;

    /// <summary>Values read from the file, kept for settings declared after the load.</summary>
    private static Dictionary<string, JsonElement> _fromFile = new(StringComparer.Ordinal);

    /// <summary>The file last loaded; null before <see cref="Load"/>.</summary>
    public static string? LoadedFrom { get; private set; }

    /// <summary>Every declared setting, sorted by key.</summary>
    public static IReadOnlyList<Setting> All
    {
        get
        {
            lock (DeclareGate) return Declared.Values.OrderBy(s => s.Key, StringComparer.Ordinal).ToList();
        }
    }

    /// <summary>
    /// Declares a setting. <typeparamref name="T"/> is bool, int, float, string or string[]. A
    /// <paramref name="secret"/> setting never shows its value in logs or dumps. <paramref name="isValid"/>,
    /// when given, decides which values from the file are accepted.
    /// </summary>
    /// <exception cref="InvalidOperationException">The key is declared already.</exception>
    public static Setting<T> Define<T>(string key, T defaultValue, string description, bool secret = false, Func<T, bool>? isValid = null)
        where T : notnull
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(key);
        var setting = new Setting<T>(key, defaultValue, description, secret, isValid);
        lock (DeclareGate)
        {
            if (!Declared.TryAdd(key, setting))
                throw new InvalidOperationException($"The setting \"{key}\" is declared twice");
            if (_fromFile.TryGetValue(key, out var element)) Apply(setting, element);
        }
        return setting;
    }

    /// <summary>
    /// Reads "settings.json" from <paramref name="configDir"/>: every setting takes its value from the file,
    /// or its default when the file has none or a bad one. Problems are logged; nothing is thrown.
    /// </summary>
    /// <param name="configDir">The config folder.</param>
    /// <param name="fileRead">
    /// Called once the file is read, before the settings not yet declared are looked for (that search runs
    /// every declaring type's static initialiser, the dearest part): a caller that needs a few settings at
    /// once declares them here (runs their type's initialiser) and goes on with them, as the game's start
    /// opens its window with the display settings while the rest are declared.
    /// </param>
    public static void Load(string configDir, Action? fileRead = null)
    {
        var path = Path.GetFullPath(Path.Combine(configDir, FileName));
        LoadedFrom = path;
        bool read;
        lock (DeclareGate)
        {
            _fromFile = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var setting in Declared.Values) setting.ResetToDefault();
            read = ReadFile(path);
            foreach (var (key, element) in _fromFile)
                if (Declared.TryGetValue(key, out var setting)) Apply(setting, element);
        }
        fileRead?.Invoke();
        // Settings declared from here on take their value from the file as they are defined.
        DeclareAll();
        lock (DeclareGate)
            foreach (var key in _fromFile.Keys)
                if (!Declared.ContainsKey(key)) Log.Warn($"Settings file {path}: unknown setting \"{key}\" is ignored (a misspelt key?)");
        if (read) Log.Info($"Settings read from {path}");
    }

    /// <summary>Reads the file's values into <see cref="_fromFile"/>; false (after a line in the log) when there is no usable file.</summary>
    private static bool ReadFile(string path)
    {
        if (Directory.Exists(path))
        {
            Log.Warn($"Settings file {path} is a folder, not a file; every setting has its default. Move the folder away to use a settings file.");
            return false;
        }
        if (!File.Exists(path))
        {
            Log.Info($"No settings file at {path}; every setting has its default");
            return false;
        }

        JsonDocument document;
        try
        {
            // Editors on some systems start a UTF-8 file with a byte order mark, which JSON itself does not allow.
            if (ReadCapped(path) is not { } bytes)
            {
                Log.Warn($"Settings file {path} is larger than {MaxFileBytes / 1024} KiB, so it is not a settings file; every setting has its default");
                return false;
            }
            var text = bytes.AsMemory();
            if (text.Span.StartsWith(Encoding.UTF8.Preamble)) text = text[Encoding.UTF8.Preamble.Length..];
            document = JsonDocument.Parse(text, ReadOptions);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Settings file {path} cannot be read ({e.Message}); every setting has its default. The file is left as it is: fix it, or delete it to start over.");
            return false;
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warn($"Settings file {path} holds {SettingText.Kind(document.RootElement)}, not an object of settings; every setting has its default");
                return false;
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (!_fromFile.TryAdd(property.Name, property.Value.Clone()))
                    Log.Warn($"Settings file {path}: \"{property.Name}\" appears more than once; the first one is used");
            }
        }

        return true;
    }

    /// <summary>Sets a setting's value directly (tests, the command line). The type must match.</summary>
    /// <exception cref="KeyNotFoundException">No setting has that key.</exception>
    /// <exception cref="ArgumentException">The value is of another type or not valid for the setting.</exception>
    public static void Override<T>(string key, T value)
        where T : notnull
    {
        if (!Declared.TryGetValue(key, out var setting))
        {
            // Called before a load, the declaring type may not have run its initialisers yet.
            DeclareAll();
            if (!Declared.TryGetValue(key, out setting))
                throw new KeyNotFoundException($"No setting \"{key}\" is declared");
        }
        setting.Assign(value);
    }

    /// <summary>
    /// Writes the settings the player changed in the game back to the settings file: every setting whose
    /// value differs from its default, and every key of the loaded file this build does not know (kept as
    /// it was, for a newer or older build sharing the folder). The file is written beside itself and moved
    /// over, so a full disk never leaves half a file. Without a loaded file (a test host) nothing is
    /// written. False (and a warning) when the file cannot be written; the values stay in force.
    /// </summary>
    public static bool Save()
    {
        if (LoadedFrom is not { } path) return true;
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var setting in All)
            {
                if (!setting.IsDefault) setting.WriteValue(writer);
            }
            foreach (var (key, element) in _fromFile.OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                if (Declared.ContainsKey(key)) continue;
                writer.WritePropertyName(key);
                element.WriteTo(writer);
            }
            writer.WriteEndObject();
        }

        var temporary = path + ".new";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(temporary, buffer.ToArray());
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temporary);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // Nothing more to tidy: the warning below says what failed.
            }
            Log.Warn($"Settings file {path} cannot be written ({e.Message}); the changed settings last until the game quits");
            return false;
        }
    }

    /// <summary>Every setting back to its default, and the loaded file forgotten.</summary>
    public static void ResetToDefaults()
    {
        _fromFile = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        LoadedFrom = null;
        foreach (var setting in Declared.Values) setting.ResetToDefault();
    }

    /// <summary>"key = value" for every setting, sorted by key, secrets masked: for logs and state dumps.</summary>
    public static IReadOnlyList<string> Dump() => All.Select(s => s.ToString()).ToList();

    /// <summary>
    /// Writes a settings file at <paramref name="path"/> that holds every declared setting with its
    /// default, each under a comment that says what it does. Replaces a file of that name.
    /// </summary>
    public static void WriteDefaults(string path)
    {
        DeclareAll();
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var text = new StringBuilder("{\n");
        var settings = All;
        for (var i = 0; i < settings.Count; i++)
        {
            var setting = settings[i];
            var secret = setting.Secret ? ", secret: never logged" : "";
            var description = setting.Description.ReplaceLineEndings(" ");
            text.Append($"  // {description} ({setting.TypeName}{secret})\n");
            text.Append($"  {JsonSerializer.Serialize(setting.Key)}: {setting.DefaultJson}");
            text.Append(i < settings.Count - 1 ? ",\n\n" : "\n");
        }
        text.Append("}\n");

        var temporary = full + ".new";
        try
        {
            File.WriteAllText(temporary, text.ToString());
            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            // A half-written copy beside the file (a full disk, a folder in the file's place) helps nobody.
            File.Delete(temporary);
            throw;
        }
    }

    /// <summary>The file's bytes; null when it holds more than <see cref="MaxFileBytes"/> (or never ends, as a device).</summary>
    private static byte[]? ReadCapped(string path)
    {
        using var stream = File.OpenRead(path);
        var buffer = new byte[MaxFileBytes + 1];
        var total = 0;
        int read;
        while (total < buffer.Length && (read = stream.Read(buffer, total, buffer.Length - total)) > 0) total += read;
        return total > MaxFileBytes ? null : buffer[..total];
    }

    private static void Apply(Setting setting, JsonElement element)
    {
        var problem = setting.TryAssign(element);
        if (problem is null) return;
        // A secret's bad value may still be most of the secret: say only what kind of value it was.
        var found = setting.Secret ? SettingText.Kind(element) : SettingText.Raw(element);
        Log.Warn($"Settings file {LoadedFrom}: \"{setting.Key}\" is {found}, but {problem}; the default {setting.DisplayDefault} is used");
    }

    /// <summary>Runs the static initialisers of every type that declares a setting, so all are known.</summary>
    private static void DeclareAll()
    {
        var engine = typeof(Settings).Assembly;
        var engineName = engine.GetName().Name;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies());
        if (Assembly.GetEntryAssembly() is { } entry) queue.Enqueue(entry);

        while (queue.TryDequeue(out var assembly))
        {
            if (assembly.IsDynamic || !seen.Add(assembly.FullName ?? "")) continue;
            var references = assembly.GetReferencedAssemblies();
            if (assembly != engine && references.All(r => r.Name != engineName)) continue;

            foreach (var reference in references)
            {
                if (seen.Contains(reference.FullName) || !MayUseEngine(reference)) continue;
                try
                {
                    queue.Enqueue(Assembly.Load(reference));
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // A reference that is not shipped cannot declare settings.
                }
            }

            var listed = assembly.GetCustomAttribute<DeclaresSettingsAttribute>()?.Types;
            foreach (var type in listed ?? FindDeclaringTypes(assembly))
                RuntimeHelpers.RunClassConstructor(type.TypeHandle);
        }
    }

    /// <summary>
    /// False for an assembly of the shared framework, which cannot know the engine: it is not beside the
    /// application (loading each of them only to look would cost a start tens of milliseconds). A
    /// self-contained build has them beside it, and they are looked at.
    /// </summary>
    private static bool MayUseEngine(AssemblyName reference) =>
        reference.Name is { } name && File.Exists(Path.Combine(AppContext.BaseDirectory, name + ".dll"));

    /// <summary>Every type of the assembly with a static <see cref="Setting"/> field of its own (what <see cref="DeclaresSettingsAttribute"/> lists).</summary>
    public static IEnumerable<Type> FindDeclaringTypes(Assembly assembly) =>
        TypesOf(assembly).Where(type => !type.ContainsGenericParameters &&
            type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Any(f => typeof(Setting).IsAssignableFrom(f.FieldType)));

    private static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }
}
