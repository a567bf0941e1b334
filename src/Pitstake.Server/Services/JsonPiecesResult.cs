using Microsoft.AspNetCore.Http;

namespace Pitstake.Server.Services;

/// <summary>A JSON response written from pieces kept elsewhere, without joining them first.</summary>
internal sealed class JsonPiecesResult(params byte[][] pieces) : IResult
{
    public async Task ExecuteAsync(HttpContext httpContext)
    {
        var response = httpContext.Response;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = pieces.Sum(p => (long)p.Length);
        foreach (byte[] piece in pieces) await response.Body.WriteAsync(piece, httpContext.RequestAborted);
    }
}
