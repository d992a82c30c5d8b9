using System.Net.Http.Json;
using Openfield.Kest.Cloud;

namespace Openfield.Kest.Server.Tests;

/// <summary>Raw requests, for what the wire client would never send.</summary>
internal static class Wire
{
    public static async Task<(int Status, CloudError? Error)> SendAsync(HttpClient http, HttpRequestMessage request)
    {
        using var response = await http.SendAsync(request);
        CloudError? error = null;
        if (!response.IsSuccessStatusCode && response.Content.Headers.ContentType?.MediaType == "application/json")
        {
            error = await response.Content.ReadFromJsonAsync<CloudError>();
        }

        return ((int)response.StatusCode, error);
    }
}
