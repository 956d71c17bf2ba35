using System.Text.Json;
using System.Text.Json.Serialization;

namespace VornHost.Launch;

public partial class AppUpdateAndDownloader
{
    /// <summary>One content server: base URL, what stands for "/" in request paths, and a query suffix.</summary>
    public sealed class ConfigUrls
    {
        /// <summary>Base URL, ending with "/".</summary>
        public string url = "";

        /// <summary>What stands for "/" inside the path part of a request; "/" for an ordinary server.</summary>
        public string slash = "";

        /// <summary>Query text added to every request, without "?"; empty for none.</summary>
        public string suffix = "";

        /// <summary>An empty entry.</summary>
        public ConfigUrls()
        {
        }

        /// <summary>An entry of the three values.</summary>
        public ConfigUrls(string url, string slash, string suffix)
        {
            this.url = url ?? "";
            this.slash = slash ?? "";
            this.suffix = suffix ?? "";
        }
    }

    /// <summary>The production and test server lists, as the remote configuration JSON holds them.</summary>
    public sealed class RemoteConfig
    {
        private static readonly JsonSerializerOptions s_json = new()
        {
            IncludeFields = true,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        };

        /// <summary>The production list.</summary>
        public ConfigUrls?[] urls = [];

        /// <summary>The test list.</summary>
        public ConfigUrls?[] test_urls = [];

        /// <summary>Parses the JSON {"urls": [...], "test_urls": [...]}; missing arrays are empty, missing strings empty.</summary>
        public static RemoteConfig? Parse(string text)
        {
            RemoteConfig? config = JsonSerializer.Deserialize<RemoteConfig>(text, s_json);
            if (config == null)
            {
                return null;
            }
            config.urls = Clean(config.urls);
            config.test_urls = Clean(config.test_urls);
            return config;
        }

        private static ConfigUrls?[] Clean(ConfigUrls?[]? list)
        {
            if (list == null)
            {
                return [];
            }
            foreach (ConfigUrls? entry in list)
            {
                if (entry != null)
                {
                    entry.url ??= "";
                    entry.slash ??= "";
                    entry.suffix ??= "";
                }
            }
            return list;
        }
    }
}
