Console.WriteLine("baker");
