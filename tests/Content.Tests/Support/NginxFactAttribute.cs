namespace Content.Tests.Support;

/// <summary>A test that needs a real nginx; skipped, saying so, when none is installed.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (Nginx.FindExecutable() is null)
        {
            Skip = "nginx is not installed (apt-get install nginx-light); the nginx configuration test needs it";
        }
    }
}
