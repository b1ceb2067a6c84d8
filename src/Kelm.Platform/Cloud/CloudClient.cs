// The cloud client of the desktop edition: the dependency check, analytics written to a file in the
// data folder, remote configuration from a file or an HTTP address, and crash reports.
//
// Settings (settings.json): "CloudServicesAvailable" (bool, default true; false makes the dependency
// check report the services disabled, as --offline does), "RemoteConfigUrl", "RemoteConfigTimeoutSeconds",
// "RemoteConfigMinimumFetchIntervalSeconds" (see RemoteConfig).
using Kelm.Engine;

namespace Kelm.Platform;

/// <summary>The client's dependency status: available, or why not.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}

public sealed class CloudClient
{
    readonly World _world;
    readonly PlatformOptions _options;
    CloudAnalytics? _analytics;
    RemoteConfig? _remoteConfig;

    public const string AvailableSetting = "CloudServicesAvailable";

    internal CloudClient(World world, PlatformOptions options)
    {
        _world = world;
        _options = options;
    }

    public CloudAnalytics Analytics => _analytics ??= new CloudAnalytics(_world);
    public RemoteConfig RemoteConfig => _remoteConfig ??= new RemoteConfig(_world, _options);

    /// <summary>Checks the client's dependencies. The result is known at once; continue on the main thread
    /// with <see cref="MainThreadTasks.ContinueWithOnMainThread{T}"/>.</summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var status = _options.Offline || !_options.Settings().GetBool(AvailableSetting, true)
            ? DependencyStatus.UnavailableDisabled
            : DependencyStatus.Available;
        return Task.FromResult(status);
    }
}

public static class MainThreadTasks
{
    /// <summary>Runs <paramref name="continuation"/> on the main thread of the current world once
    /// <paramref name="task"/> has finished (at the next frame's dispatch at the earliest). A task that finishes on
    /// the main thread (all of this client's) hands over in the same frame, so the frame it runs in is certain.</summary>
    public static Task ContinueWithOnMainThread(this Task task, Action<Task> continuation)
    {
        var dispatcher = World.Current.Dispatcher;
        var done = new TaskCompletionSource();
        task.ContinueWith(t => dispatcher.Post(() =>
        {
            try
            {
                continuation(t);
                _ = t.Exception; // observed: a failure is the continuation's to report
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
                throw;
            }
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return done.Task;
    }

    public static Task ContinueWithOnMainThread<T>(this Task<T> task, Action<Task<T>> continuation) =>
        ((Task)task).ContinueWithOnMainThread(_ => continuation(task));
}
