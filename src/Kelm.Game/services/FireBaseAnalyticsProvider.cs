// Analytics start-up (filled in by the cloud services).
namespace Kelm.Game;

public static class FireBaseAnalyticsProvider
{
    public static void FirebaseInit() { }
}
