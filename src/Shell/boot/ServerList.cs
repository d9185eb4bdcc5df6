namespace Shell.Boot;

/// <summary>The server list of "http.dat": content servers in file order and the files that ship in the package.</summary>
public sealed record ServerList(List<string> HttpUrls, List<string> FileList);
