namespace Openfield.Kest.Server;

/// <summary>
/// The server's commands for its administrator, run instead of serving:
/// <c>add-user NAME</c> (the password comes from standard input, so it stays out of the process list
/// and the shell's history) and <c>remove-user NAME</c> (with the account's sessions and files).
/// They use the database the configuration names, like the server.
/// </summary>
internal static class AdminCommands
{
    public const string AddUser = "add-user";
    public const string RemoveUser = "remove-user";

    /// <summary>True when the command line starts with one of the commands.</summary>
    public static bool Names(string[] args) => args.Length > 0 && args[0] is AddUser or RemoveUser;

    /// <summary>Runs the command in <paramref name="args"/>[0] on <paramref name="args"/>[1]; returns the exit code.</summary>
    public static int Run(string[] args, CloudServerOptions options, TextReader input, TextWriter output, TextWriter error)
    {
        if (args.Length < 2 || args[1].StartsWith("--", StringComparison.Ordinal))
        {
            error.WriteLine($"Usage: {args[0]} NAME [--{CloudServerOptions.SectionName}:Setting=value ...]" + (args[0] == AddUser ? "   (the password is read from standard input)" : ""));
            return 2;
        }

        var name = args[1];
        var problem = CloudCredentials.CheckUserName(name);
        if (problem is not null)
        {
            error.WriteLine(problem);
            return 2;
        }

        try
        {
            options.Validate();
        }
        catch (InvalidOperationException e)
        {
            error.WriteLine(e.Message);
            return 2;
        }

        using var database = CloudDatabase.Open(options);
        database.Initialize();
        if (args[0] == RemoveUser)
        {
            if (!database.RemoveUser(name))
            {
                error.WriteLine($"There is no account '{name}'.");
                return 1;
            }

            output.WriteLine($"Removed the account '{name}' with its sessions and files.");
            return 0;
        }

        var password = input.ReadLine();
        if (string.IsNullOrEmpty(password))
        {
            error.WriteLine($"Give the password of '{name}' on standard input, for example: {AddUser} {name} < password-file");
            return 2;
        }

        if (System.Text.Encoding.UTF8.GetByteCount(password) > Cloud.CloudProtocol.MaxPasswordBytes)
        {
            error.WriteLine($"The password is longer than {Cloud.CloudProtocol.MaxPasswordBytes} bytes.");
            return 2;
        }

        var id = database.TryCreateUser(name, new PasswordHasher(options.Pbkdf2Iterations).Hash(password));
        if (id is null)
        {
            error.WriteLine($"The user name '{name}' is taken.");
            return 1;
        }

        output.WriteLine($"Created the account '{name}'.");
        return 0;
    }
}
