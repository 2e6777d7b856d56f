/*
 * Gathers the Map calls of the platform's areas; an area added later needs its own call here.
 */
using Microsoft.AspNetCore.Builder;
using Umbrafell.Server.Hosting;

namespace Umbrafell.Server.Platform;

/// <summary>Maps every route of the platform stand-in.</summary>
public static class PlatformRoutesMap
{
    public static void Map(WebApplication app, ServerServices s)
    {
        Accounts.Map(app, s);
        Profile.Map(app, s);
        CloudFunctions.Map(app, s);
        News.Map(app, s);
    }
}
