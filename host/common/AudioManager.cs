// The app's sound player: one background-music channel on the manager's own object, music
// channels on child objects known by a generated id and by the path they started from, and
// one-shot sound effects on child objects that remove themselves when done. Clips come from the
// engine's built-in resources or as audio files fetched from the content folders.
using System.Collections;
using Vorn.Engine.Audio;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;
using Vorn.Engine.Tasks;
using Vorn.Engine.Web;

namespace VornHost.Common;

/// <summary>Plays background music, music channels and sound effects.</summary>
public sealed class AudioManager : SingletonBehaviour<AudioManager>
{
    private const string MusicPrefix = "Music_";
    private const float SilentVolume = 0.01f;

    /// <summary>Where clips named by path come from.</summary>
    public enum LoadPath
    {
        /// <summary>Engine built-in resources loaded by name.</summary>
        Resources = 0,

        /// <summary>Audio files fetched by URL from the content folders.</summary>
        StreamingAssets = 1,
    }

    /// <summary>Where clips named by path come from.</summary>
    public LoadPath loadPath = LoadPath.Resources;

    /// <summary>Prefix put before a clip path when a call asks for it.</summary>
    public string searchPath = "";

    private AudioSource? m_musicAS;
    private readonly Dictionary<string, AudioSource> m_musicAudio = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioSource> m_musicPathAudio = new(StringComparer.Ordinal);
    private readonly List<string> m_removeGuids = [];

    /// <summary>The engine's master volume for everything.</summary>
    public float volume
    {
        get => AudioListener.Volume;
        set => AudioListener.Volume = value;
    }

    /// <summary>The volume of the background-music channel.</summary>
    public float bgMusicVolume
    {
        get => BgmAudioSource.Volume;
        set => BgmAudioSource.Volume = value;
    }

    /// <summary>The background-music channel.</summary>
    public AudioSource BgmAudioSource => m_musicAS ?? throw new InvalidOperationException(ObjectName + " is not created");

    /// <summary>Plays the clip at <paramref name="resourcePath"/> once, after <paramref name="delay"/> seconds.</summary>
    public void PlaySoundEffect(string resourcePath, float volume, float delay, bool useSearchPath)
    {
        if (AudioListener.Volume < SilentVolume)
        {
            return;
        }

        if (loadPath == LoadPath.StreamingAssets)
        {
            StartTask(LoadFromStreaminAssets(resourcePath, clip => PlayNamedEffect(clip, resourcePath, volume, delay), useSearchPath));
            return;
        }

        if (ResourceClip(resourcePath, useSearchPath, warnMissing: true) is AudioClip found)
        {
            PlayNamedEffect(found, resourcePath, volume, delay);
        }
    }

    /// <summary>Plays <paramref name="clip"/> once on a new child object, after <paramref name="delay"/> seconds.</summary>
    public void PlaySoundEffect(AudioClip? clip, float volume, float delay)
    {
        if (!Alive(clip) || AudioListener.Volume < SilentVolume)
        {
            return;
        }

        AudioSource source = NewChannel(clip!.Name, clip, volume, loop: false);
        if (delay <= 0f)
        {
            source.Play();
            Destroy(source.SceneObject, clip.Length);
        }
        else
        {
            StartTask(DelayPlayAudio(source, delay, clip.Length));
        }
    }

    /// <summary>Stops one sound effect whose object name contains <paramref name="resourcePath"/>.</summary>
    public void StopSoundEffect(string resourcePath)
    {
        foreach (Transform child in Transform.Children)
        {
            AudioSource? source = child.SceneObject.GetComponent<AudioSource>();
            if (source is null || source == m_musicAS || source.Loop || !child.SceneObject.Name.Contains(resourcePath, StringComparison.Ordinal))
            {
                continue;
            }

            // Gone at once, so that a second call in the same frame stops the next one.
            DestroyImmediate(child.SceneObject);
            return;
        }
    }

    /// <summary>
    /// Starts a music channel for the clip at <paramref name="resourcePath"/>, or plays the live channel
    /// started from that path again. Returns the channel's id, or null when it is not known yet.
    /// </summary>
    public string? PlayMusic(string resourcePath, float volume, bool isLoop, bool dontDestroy, bool useSearchPath)
    {
        if (string.IsNullOrEmpty(resourcePath))
        {
            Log.Warning("PlayMusic got Null or empty resourcePath");
            return null;
        }

        if (TryReplay(resourcePath, isLoop, out string? liveId))
        {
            return liveId;
        }

        if (loadPath == LoadPath.StreamingAssets)
        {
            StartTask(LoadFromStreaminAssets(resourcePath, clip =>
            {
                // A file that arrives after an earlier fetch for the same path started its channel
                // plays that channel instead of starting a second one that no id or path would reach.
                if (!TryReplay(resourcePath, isLoop, out _))
                {
                    StartPathChannel(resourcePath, clip, volume, isLoop, dontDestroy);
                }
            }, useSearchPath));
            return null;
        }

        AudioClip? found = ResourceClip(resourcePath, useSearchPath, warnMissing: false);
        return found is null ? null : StartPathChannel(resourcePath, found, volume, isLoop, dontDestroy);
    }

    /// <summary>Starts a music channel for <paramref name="clip"/>; returns its id, or null without a clip.</summary>
    public string? PlayMusic(AudioClip? clip, float volume, bool isLoop, bool dontDestroy)
    {
        if (!Alive(clip))
        {
            return null;
        }

        string id = Guid.NewGuid().ToString("D");
        AudioSource source = NewChannel(MusicPrefix + id, clip!, volume, isLoop);
        // Channels are children of the manager, which is kept across scene loads, so every channel
        // is kept whatever dontDestroy says.
        _ = dontDestroy;
        source.Play();
        m_musicAudio[id] = source;
        return id;
    }

    /// <summary>Stops the channel with the id and removes it; nothing for an unknown id.</summary>
    public void StopMusicByGUID(string guid)
    {
        if (!m_musicAudio.TryGetValue(guid, out AudioSource? source))
        {
            return;
        }

        if (Alive(source))
        {
            source.Stop();
            RemoveValue(m_musicPathAudio, source);
            DestroyImmediate(source.SceneObject);
        }

        m_musicAudio.Remove(guid);
    }

    /// <summary>Stops the channel started from the path and removes it; nothing for an unknown path.</summary>
    public void StopMusicByPath(string path)
    {
        if (!m_musicPathAudio.TryGetValue(path, out AudioSource? source))
        {
            return;
        }

        if (Alive(source))
        {
            source.Stop();
            RemoveValue(m_musicAudio, source);
            DestroyImmediate(source.SceneObject);
        }

        m_musicPathAudio.Remove(path);
    }

    /// <summary>The live channel with the id, or null.</summary>
    public AudioSource? GetMusicByGUID(string guid) =>
        m_musicAudio.TryGetValue(guid, out AudioSource? source) && Alive(source) ? source : null;

    /// <summary>The live channel started from the path, or null.</summary>
    public AudioSource? GetMusicByPath(string path) =>
        m_musicPathAudio.TryGetValue(path, out AudioSource? source) && Alive(source) ? source : null;

    /// <summary>Plays the clip at the path on the background channel (see <see cref="PlayBgMusic(AudioClip?, bool)"/>).</summary>
    public void PlayBgMusic(string resourcePath, bool isContinue, bool useSearchPath)
    {
        if (loadPath == LoadPath.StreamingAssets)
        {
            StartTask(LoadFromStreaminAssets(resourcePath, clip => PlayBgMusic(clip, isContinue), useSearchPath));
            return;
        }

        PlayBgMusic(ResourceClip(resourcePath, useSearchPath, warnMissing: true), isContinue);
    }

    /// <summary>
    /// Plays <paramref name="clip"/> from the start on the looping background channel; with
    /// <paramref name="isContinue"/> a channel already playing this very clip goes on undisturbed.
    /// </summary>
    public void PlayBgMusic(AudioClip? clip, bool isContinue)
    {
        if (!Alive(clip))
        {
            return;
        }

        AudioSource channel = BgmAudioSource;
        if (isContinue && ReferenceEquals(channel.Clip, clip) && channel.IsPlaying)
        {
            return;
        }

        channel.Clip = clip;
        channel.Play();
    }

    /// <summary>Stops the background channel.</summary>
    public void StopBgMusic() => BgmAudioSource.Stop();

    /// <summary>Stops and removes every music channel and sound effect, and the background music when asked.</summary>
    public void StopAll(bool stopBgMusic)
    {
        foreach (AudioSource source in m_musicAudio.Values)
        {
            if (Alive(source))
            {
                source.Stop();
                DestroyImmediate(source.SceneObject);
            }
        }

        m_musicAudio.Clear();
        m_musicPathAudio.Clear();
        foreach (Transform child in Transform.Children.ToArray())
        {
            DestroyImmediate(child.SceneObject);
        }

        if (stopBgMusic)
        {
            StopBgMusic();
        }
    }

    protected override void OnCreated()
    {
        m_musicAS = GetComponent<AudioSource>();
        if (m_musicAS is null)
        {
            m_musicAS = SceneObject.AddComponent<AudioSource>();
            m_musicAS.Loop = true;
            m_musicAS.PlayOnAwake = false;
        }
    }

    protected override void FixedUpdate()
    {
        if (m_musicAudio.Count == 0)
        {
            return;
        }

        m_removeGuids.Clear();
        foreach (KeyValuePair<string, AudioSource> entry in m_musicAudio)
        {
            AudioSource source = entry.Value;
            if (!Alive(source) || (!source.Loop && !source.IsPlaying))
            {
                m_removeGuids.Add(entry.Key);
            }
        }

        foreach (string id in m_removeGuids)
        {
            StopMusicByGUID(id);
        }

        m_removeGuids.Clear();
    }

    // The built-in resource clip (search path first when asked), with the warning when it is missing.
    private AudioClip? ResourceClip(string path, bool useSearchPath, bool warnMissing)
    {
        AudioClip? clip = string.IsNullOrEmpty(path) ? null : AudioLoadPaths.LoadResourceClip(useSearchPath ? searchPath + path : path);
        if (clip is null && warnMissing)
        {
            Log.Warning("Sound not found: " + path);
        }

        return clip;
    }

    private void PlayNamedEffect(AudioClip clip, string resourcePath, float volume, float delay)
    {
        clip.Name = resourcePath;
        PlaySoundEffect(clip, volume, delay);
    }

    private string? StartPathChannel(string path, AudioClip clip, float volume, bool isLoop, bool dontDestroy)
    {
        string? id = PlayMusic(clip, volume, isLoop, dontDestroy);
        if (id is not null)
        {
            m_musicPathAudio[path] = m_musicAudio[id];
        }

        return id;
    }

    private IEnumerator LoadFromStreaminAssets(string path, Action<AudioClip> onLoaded, bool useSearchPath)
    {
        string sp = useSearchPath ? searchPath : "";
        string url = File.Exists(AudioLoadPaths.PersistentDataFolder + "/" + sp + path)
            ? AudioLoadPaths.PersistentDataUrl + sp + path
            : AudioLoadPaths.StreamingAssetsUrl + sp + path;
        using WebRequest request = WebRequest.GetAudioClip(url);
        yield return request.SendWebRequest();
        if (request.Result != WebRequestResult.Success)
        {
            Log.Warning("Sound not found: " + request.Error);
            yield break;
        }

        if (request.DownloadHandler is DownloadHandlerAudioClip { AudioClip: { } clip })
        {
            onLoaded(clip);
        }
    }

    private IEnumerator DelayPlayAudio(AudioSource audioSource, float delay, float clipLength)
    {
        yield return new WaitForSeconds(delay);
        if (!Alive(audioSource))
        {
            yield break;
        }

        audioSource.Play();
        yield return new WaitForSeconds(clipLength);
        if (Alive(audioSource))
        {
            Destroy(audioSource.SceneObject);
        }
    }

    // The live channel started from the path plays again (looping as asked) when it has stopped.
    private bool TryReplay(string path, bool isLoop, out string? id)
    {
        id = null;
        if (!m_musicPathAudio.TryGetValue(path, out AudioSource? live) || !Alive(live))
        {
            return false;
        }

        if (!live.IsPlaying)
        {
            live.Loop = isLoop;
            live.Play();
        }

        foreach (KeyValuePair<string, AudioSource> entry in m_musicAudio)
        {
            if (ReferenceEquals(entry.Value, live))
            {
                id = entry.Key;
                break;
            }
        }

        return true;
    }

    private AudioSource NewChannel(string name, AudioClip clip, float volume, bool loop)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(Transform, false);
        child.Transform.Position = Vector3.Zero;
        AudioSource source = child.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Loop = loop;
        source.Volume = volume;
        source.Clip = clip;
        return source;
    }

    private static void RemoveValue(Dictionary<string, AudioSource> map, AudioSource source)
    {
        foreach (KeyValuePair<string, AudioSource> entry in map)
        {
            if (ReferenceEquals(entry.Value, source))
            {
                map.Remove(entry.Key);
                return;
            }
        }
    }
}
